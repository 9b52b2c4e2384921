using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Passes the player's taps and swipes on to the game only while <see cref="IsEnabled"/>.</summary>
public sealed class PlayerInput : Component
{
    [ContentField] internal InputHandler? _inputHandler;

    /// <summary>Whether gestures are passed on; the stage and the level switch it.</summary>
    public bool IsEnabled;

    public readonly GameEvent<PointerEventData> OnClickedEvent = new();
    public readonly GameEvent<Vector3> OnDragEvent = new();

    protected override void Awake() => IsEnabled = false;

    // Listening follows the component's enabled state, so switching it off and on keeps input working.
    protected override void OnEnable()
    {
        if (_inputHandler == null) return;
        _inputHandler.OnClicked.AddListener(HandleInput);
        _inputHandler.OnDragEnd.AddListener(HandleDrag);
    }

    protected override void OnDisable()
    {
        if (_inputHandler == null) return;
        _inputHandler.OnClicked.RemoveListener(HandleInput);
        _inputHandler.OnDragEnd.RemoveListener(HandleDrag);
    }

    public void HandleInput(PointerEventData eventData)
    {
        if (IsEnabled) OnClickedEvent.Invoke(eventData);
    }

    public void HandleDrag(Vector3 dragDirection)
    {
        if (IsEnabled) OnDragEvent.Invoke(dragDirection);
    }
}
