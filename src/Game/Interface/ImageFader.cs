/*
 * Each fade command only stores a target and raises a flag; Update then steps the image's alpha
 * through FadeMath until it arrives. A new command mid-fade continues from the current alpha.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Fades a UI image's transparency towards a target at a rate per second of scaled time.</summary>
public sealed class ImageFader : Component
{
    [ContentField] internal UiImage? _image;
    /// <summary>
    /// Share of the remaining distance covered per second: at 10, a 0.02 s frame covers a fifth, so
    /// 0 to 1 goes 0.2, 0.36.
    /// </summary>
    [ContentField] internal float _fadeSpeed = 10f;
    [ContentField] internal bool _setZeroAtStart = true;

    float _baseAlpha;
    float _targetFade;
    bool _isEnabled;

    public readonly GameEvent OnFadeComplete = new();

    public bool IsFading => _isEnabled;

    protected override void Awake()
    {
        if (_image == null) return;
        _baseAlpha = _image.Alpha;
        if (_setZeroAtStart) _image.Alpha = 0f;
    }

    public void FadeTo(float targetFade)
    {
        _targetFade = targetFade;
        _isEnabled = true;
    }

    public void FadeToZero() => FadeTo(0f);

    public void FadeToBase() => FadeTo(_baseAlpha);

    protected override void Update()
    {
        if (!_isEnabled || _image == null) return;
        bool done = FadeMath.Step(_image.Alpha, _targetFade, _fadeSpeed, Time.DeltaTime, out float a);
        // Cleared before the event, so a fade started by a listener survives.
        if (done) _isEnabled = false;
        _image.Alpha = a;
        if (done) OnFadeComplete.Invoke();
    }
}
