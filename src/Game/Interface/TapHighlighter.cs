using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Marks every tap on screen; re-activating the marker restarts whatever it plays.</summary>
public sealed class TapHighlighter : Component
{
    [ContentField] internal RectTransform? _tapHighlighter;
    [ContentField] internal InputHandler? _inputHandler;

    protected override void Awake()
    {
        _tapHighlighter?.SceneObject.SetActive(false);
        _inputHandler?.OnClicked.AddListener(HighlightTap);
    }

    protected override void OnDestroy() => _inputHandler?.OnClicked.RemoveListener(HighlightTap);

    void HighlightTap(PointerEventData tap)
    {
        if (_tapHighlighter == null) return;
        var marker = _tapHighlighter.SceneObject;
        marker.SetActive(false);
        _tapHighlighter.Transform.Position = new Vector3(tap.Position.X, tap.Position.Y, 0f);
        marker.SetActive(true);
    }
}
