using Roombreak.Engine;

namespace Roombreak.Game;

public delegate void SlowMotionDelegate();

/// <summary>
/// Owns the game's time scale: eases it toward slow motion or normal speed in real time, can be
/// held at normal speed by one sender (a dodge) and can stop time (a tutorial screen).
/// The state is static and outlives scene reloads.
/// </summary>
public sealed class SlowmotionApplier : Component
{
    const float C_SNAP_DISTANCE = 0.03f;
    const float C_FIXED_STEP = 0.01f;
    const int C_TARGET_FRAME_RATE = 60;

    [ContentField] internal SlomotionConfig? _slowMoConfig;

    static SlomotionConfig? _config;
    static float _baseTimeScale = 1f;
    static float _targetTimeScale;
    static bool _isEnabled;
    static bool _forced;
    static object? _lastSender;

    public static bool CanBeApplied { get; set; } = true;
    public static event SlowMotionDelegate? OnSlowmotionEnabled;
    public static event SlowMotionDelegate? OnSlowmotionDisabled;

    static SlowmotionApplier() => EngineReset.Register(ResetStatics);

    static void ResetStatics()
    {
        _config = null;
        _baseTimeScale = 1f;
        _targetTimeScale = 0f;
        _isEnabled = _forced = false;
        _lastSender = null;
        CanBeApplied = true;
        OnSlowmotionEnabled = null;
        OnSlowmotionDisabled = null;
    }

    /// <summary>The static state a replay restores to repeat a run (the forcing sender only as "someone").</summary>
    public readonly record struct State(float BaseTimeScale, float TargetTimeScale, bool IsEasing, bool Forced, bool HasSender, bool CanBeApplied);

    public static State Capture() => new(_baseTimeScale, _targetTimeScale, _isEnabled, _forced, _lastSender != null, CanBeApplied);

    public static void Restore(State s)
    {
        _baseTimeScale = s.BaseTimeScale;
        _targetTimeScale = s.TargetTimeScale;
        _isEnabled = s.IsEasing;
        _forced = s.Forced;
        // The sender of an earlier scene is gone; nothing of this run can match it either way.
        _lastSender = s.HasSender ? new object() : null;
        CanBeApplied = s.CanBeApplied;
    }

    /// <summary>True while the time scale is being eased toward its target.</summary>
    public static bool IsEasing => _isEnabled;

    /// <summary>True while a forced normal speed or a time stop holds.</summary>
    public static bool IsForced => _forced;

    public static float TargetTimeScale => _targetTimeScale;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = C_FIXED_STEP;
        Application.TargetFrameRate = C_TARGET_FRAME_RATE;
        _baseTimeScale = 1f;
        _isEnabled = false;
        _config = _slowMoConfig;
        // A lock held by a dodge or a stop of the scene that was replaced can never be lifted
        // by its sender: the new applier starts free.
        _forced = false;
        _lastSender = null;
    }

    protected override void Update()
    {
        if (!_isEnabled) return;
        float speed = _config?.TimeChangeSpeed ?? float.PositiveInfinity;
        float t = Math.Clamp(speed * Time.UnscaledDeltaTime, 0f, 1f);
        float scale = Time.TimeScale + (_targetTimeScale - Time.TimeScale) * t;
        if (MathF.Abs(_targetTimeScale - scale) <= C_SNAP_DISTANCE)
        {
            scale = _targetTimeScale;
            _isEnabled = false;
        }
        Time.TimeScale = Math.Max(0f, scale);
    }

    static float SlowScale => _config?.SlowMotionCoef ?? 1f;

    public static void EnableSlowmotion()
    {
        if (_forced || !CanBeApplied) return;
        EaseTo(SlowScale);
        OnSlowmotionEnabled?.Invoke();
    }

    public static void DisableSlowmotion()
    {
        if (_forced) return;
        EaseTo(_baseTimeScale);
        OnSlowmotionDisabled?.Invoke();
    }

    /// <summary>Holds normal speed until the same <paramref name="sender"/> lets go.</summary>
    public static void ForceDisableSlowmotion(object sender)
    {
        _lastSender = sender;
        _forced = true;
        EaseTo(_baseTimeScale);
        OnSlowmotionDisabled?.Invoke();
    }

    public static void ForceEnableSlowmotion(object sender)
    {
        if (!ReferenceEquals(sender, _lastSender)) return;
        _forced = false;
        _lastSender = null;
        if (!CanBeApplied) return;
        EaseTo(SlowScale);
        OnSlowmotionEnabled?.Invoke();
    }

    public static void StopTime()
    {
        _targetTimeScale = 0f;
        Time.TimeScale = 0f;
        _isEnabled = false;
        _forced = true;
    }

    public static void RestoreTime()
    {
        EaseTo(_baseTimeScale);
        _forced = false;
    }

    /// <summary>The level has ended: any lock goes and slow motion stays off until a stage allows it again.</summary>
    public static void EndLevel()
    {
        _forced = false;
        _lastSender = null;
        CanBeApplied = false;
        DisableSlowmotion();
    }

    static void EaseTo(float target)
    {
        _targetTimeScale = target;
        _isEnabled = true;
    }
}
