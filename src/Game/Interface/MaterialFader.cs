/*
 * A command sets this fader's target and is relayed to the faders gathered in Awake, while each
 * fader's Update steps its own material alpha through FadeMath. OnFadeComplete therefore reports
 * this object's material alone, not the whole model. An object without a renderer fades nothing
 * itself but still relays.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Fades a 3D object's own material towards a target alpha and passes every command on to the
/// faders below it, so a whole model fades together.
/// </summary>
public sealed class MaterialFader : Component
{
    [ContentField] internal MeshRenderer? _renderer;
    [ContentField] float _fadeSpeed = 10f;

    Material? _material;
    float _baseAlpha;
    float _targetFade;
    bool _isEnabled;
    HashSet<MaterialFader> _childFaders = new();

    public readonly GameEvent OnFadeComplete = new();

    public bool IsFading => _isEnabled;

    protected override void Awake()
    {
        if (_renderer != null)
        {
            _material = _renderer.Material;
            _baseAlpha = _material.Color.A;
        }
        _childFaders = new HashSet<MaterialFader>(GetComponentsInChildren<MaterialFader>());
        // Drops faders on this same object, itself included; otherwise FadeTo would call itself
        // without end.
        _childFaders.RemoveWhere(f => f.SceneObject == SceneObject);
    }

    public void FadeTo(float targetFade)
    {
        Begin(targetFade);
        foreach (var f in _childFaders) f.FadeTo(targetFade);
    }

    public void FadeToZero()
    {
        Begin(0f);
        foreach (var f in _childFaders) f.FadeToZero();
    }

    public void FadeToBase()
    {
        // Each fader returns to its own starting alpha, so relaying this one's value through
        // FadeTo would flatten differing transparencies.
        Begin(_baseAlpha);
        foreach (var f in _childFaders) f.FadeToBase();
    }

    void Begin(float target)
    {
        _targetFade = target;
        _isEnabled = true;
    }

    protected override void Update()
    {
        if (!_isEnabled || _material == null) return;
        var c = _material.Color;
        bool done = FadeMath.Step(c.A, _targetFade, _fadeSpeed, Time.DeltaTime, out float a);
        // Lowered before the event so that a listener can start the next fade.
        if (done) _isEnabled = false;
        _material.Color = c.WithAlpha(a);
        if (done) OnFadeComplete.Invoke();
    }
}
