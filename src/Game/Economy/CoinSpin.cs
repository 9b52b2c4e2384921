using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Makes lying money read as a coin: it turns about the vertical, bobs a little and now and then
/// flashes a glint. Real time, so coins keep turning in slow motion; each coin starts at its own
/// phase so a row of them does not move in step.
/// </summary>
public sealed class CoinSpin : Component
{
    /// <summary>Degrees per second about the vertical.</summary>
    [ContentField] internal float _spinSpeed = 140f;
    /// <summary>Metres up and down, and bobs per second.</summary>
    [ContentField] internal float _bobHeight = 0.06f;
    [ContentField] internal float _bobRate = 0.8f;
    /// <summary>The glint shown for <see cref="_glintSeconds"/> once every <see cref="_glintEvery"/> seconds.</summary>
    [ContentField] internal SceneObject? _glint;
    [ContentField] internal float _glintEvery = 1.6f;
    [ContentField] internal float _glintSeconds = 0.18f;

    Vector3 _home;
    float _time;

    protected override void Awake()
    {
        _home = Transform.LocalPosition;
        // a phase from where the coin lies: deterministic, and different for neighbours
        var p = Transform.Position;
        _time = MathF.Abs(p.X * 1.7f + p.Z * 2.3f) % 10f;
        _glint?.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        _time += dt;
        var e = Transform.LocalEulerAngles;
        Transform.LocalRotation = MathUtil.Euler(e.X, e.Y + _spinSpeed * dt, e.Z);
        Transform.LocalPosition = _home + new Vector3(0f, _bobHeight * MathF.Sin(_time * _bobRate * MathF.Tau), 0f);
        if (_glint != null && _glintEvery > 0f)
        {
            bool on = _time % _glintEvery < _glintSeconds;
            if (_glint.ActiveSelf != on) _glint.SetActive(on);
        }
    }
}
