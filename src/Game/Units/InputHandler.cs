using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Turns pointer events on a screen-covering UI element into taps and swipes. A drag no longer
/// than <see cref="_minDeltaForSlide"/> pixels still counts as a tap. The direction keys (A/D,
/// W/S and the arrows) are swipes too, the way a drag across the screen in that direction is,
/// and only when such a drag would reach this element.
/// </summary>
public sealed class InputHandler : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Screen pixels a drag must exceed to be a swipe.</summary>
    [ContentField] internal float _minDeltaForSlide = 40f;

    public readonly GameEvent<PointerEventData> OnClicked = new();
    public readonly GameEvent<Vector3> OnDragEnd = new();

    Vector3 _startPoint;
    Vector3 _endPoint;
    Vector3 _direction;
    bool _isInDrag;

    public bool IsInDrag => _isInDrag;
    public Vector3 LastDirection => _direction;

    /// <summary>Key names and the swipe each one makes: the ground direction a drag that way across the screen gives.</summary>
    public static readonly (string Key, Vector3 Direction)[] KeySwipes =
    {
        ("A", new(1f, 0f, 0f)), ("Left", new(1f, 0f, 0f)), ("D", new(-1f, 0f, 0f)), ("Right", new(-1f, 0f, 0f)),
        ("W", new(0f, 0f, -1f)), ("Up", new(0f, 0f, -1f)), ("S", new(0f, 0f, 1f)), ("Down", new(0f, 0f, 1f)),
    };

    protected override void Update()
    {
        foreach (var (key, direction) in KeySwipes)
        {
            if (!Input.GetKeyDown(key)) continue;
            // Nothing may cover the middle of the screen that a drag there would go to instead.
            if (EventSystem.Current == null || EventSystem.HandlerAt<IEndDragHandler>(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f)) != SceneObject) return;
            _direction = direction;
            OnDragEnd.Invoke(_direction);
            return;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_isInDrag) return;
        OnClicked.Invoke(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _startPoint = new Vector3(eventData.Position.X, eventData.Position.Y, 0f);
        _isInDrag = true;
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        var e = eventData.Position;
        _endPoint = new Vector3(e.X, e.Y, 0f);
        _isInDrag = false;
        float d = Vector2.Distance(new Vector2(_startPoint.X, _startPoint.Y), e);
        if (d <= _minDeltaForSlide)
        {
            OnClicked.Invoke(eventData);
            return;
        }
        // Screen x maps to world x, screen y to world z; the vector points from the end back to
        // the start, which through a camera looking along -z is the way the finger moved.
        var v = Vector2.Normalize(new Vector2(_startPoint.X - _endPoint.X, _startPoint.Y - _endPoint.Y));
        _direction = new Vector3(v.X, 0f, v.Y);
        OnDragEnd.Invoke(_direction);
    }
}
