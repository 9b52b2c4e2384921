using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Marks every tap on screen; re-activating the marker restarts whatever it plays. With a fade
/// time the marker fades out over that many real seconds and switches off, so it never lingers
/// on the next room or a finish screen.
/// </summary>
public sealed class TapHighlighter : Component
{
    [ContentField] internal RectTransform? _tapHighlighter;
    [ContentField] internal InputHandler? _inputHandler;
    /// <summary>Real seconds the marker takes to fade out; 0 keeps it until the next tap.</summary>
    [ContentField] internal float _fadeSeconds;

    UiGraphic[] _graphics = Array.Empty<UiGraphic>();
    float[] _alphas = Array.Empty<float>();
    float _shownFor = -1f;

    protected override void Awake()
    {
        if (_tapHighlighter != null)
        {
            _graphics = _tapHighlighter.SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true);
            _alphas = Array.ConvertAll(_graphics, g => g.Color.A);
            _tapHighlighter.SceneObject.SetActive(false);
        }
        _inputHandler?.OnClicked.AddListener(HighlightTap);
    }

    protected override void OnDestroy() => _inputHandler?.OnClicked.RemoveListener(HighlightTap);

    void HighlightTap(PointerEventData tap)
    {
        if (_tapHighlighter == null) return;
        var marker = _tapHighlighter.SceneObject;
        marker.SetActive(false);
        _tapHighlighter.Transform.Position = new Vector3(tap.Position.X, tap.Position.Y, 0f);
        _shownFor = 0f;
        SetFade(1f);
        marker.SetActive(true);
    }

    protected override void Update()
    {
        if (_shownFor < 0f || _fadeSeconds <= 0f || _tapHighlighter == null) return;
        _shownFor += Time.UnscaledDeltaTime;
        float left = 1f - _shownFor / _fadeSeconds;
        if (left <= 0f)
        {
            _shownFor = -1f;
            _tapHighlighter.SceneObject.SetActive(false);
            return;
        }
        SetFade(left);
    }

    void SetFade(float amount)
    {
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].Color = _graphics[i].Color.WithAlpha(_alphas[i] * amount);
    }
}
