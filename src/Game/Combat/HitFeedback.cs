using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Makes hits felt, from <see cref="LevelPlayEvents"/>: a kill holds the window's picture for a
/// moment (longer when it empties a room, shorter when kills come in a chain) and kicks the view
/// along the killing shot; the player's own shot nudges the view back; a hit on the player shakes
/// it. All of it is presentation in real time: game frames and results are the same without it.
/// </summary>
public sealed class HitFeedback : Component
{
    [ContentField] internal LevelPlayEvents? _playEvents;
    [ContentField] internal HitFeedbackConfig? _config;

    readonly Action<KillReport> _onKill;
    readonly Action _onShot;
    readonly Action<DamageInfo> _onHurt;
    double _lastKillAt = double.NegativeInfinity;

    public HitFeedback()
    {
        _onKill = Killed;
        _onShot = Shot;
        _onHurt = Hurt;
    }

    /// <summary>Real seconds the last kill asked the picture to hold (tests read it; headless runs never hold).</summary>
    public float LastHoldSeconds { get; private set; }

    protected override void Awake()
    {
        _playEvents?.OnKill.AddListener(_onKill);
        _playEvents?.OnShot.AddListener(_onShot);
        _playEvents?.OnPlayerHurt.AddListener(_onHurt);
    }

    protected override void OnDestroy()
    {
        _playEvents?.OnKill.RemoveListener(_onKill);
        _playEvents?.OnShot.RemoveListener(_onShot);
        _playEvents?.OnPlayerHurt.RemoveListener(_onHurt);
    }

    /// <summary>The hold a kill gets: a room's last kill the longest, a chained kill the shortest.</summary>
    public static float HoldFor(HitFeedbackConfig c, bool roomCleared, double sinceLastKill) =>
        roomCleared ? c._roomClearedHoldSeconds : sinceLastKill <= c._chainSeconds ? c._chainedHoldSeconds : c._killHoldSeconds;

    void Killed(KillReport kill)
    {
        var c = _config;
        if (c == null) return;
        double now = Time.RealTime;
        LastHoldSeconds = HoldFor(c, kill.RoomCleared, now - _lastKillAt);
        _lastKillAt = now;
        HitStop.Hold(LastHoldSeconds);
        var d = kill.Hit.Direction;
        d.Y = 0f;
        if (c._killKickMetres > 0f) CameraShake.AddKick(d, c._killKickMetres, c._kickSeconds);
    }

    void Shot()
    {
        var c = _config;
        var gun = _playEvents?.Player?.WeaponManager?.CurrentWeapon;
        if (c == null || gun == null || c._shotKickMetres <= 0f) return;
        CameraShake.AddKick(-gun.LastDirection, c._shotKickMetres, c._kickSeconds * 0.6f);
    }

    void Hurt(DamageInfo hit)
    {
        var c = _config;
        if (c == null || c._hurtShakeMetres <= 0f) return;
        CameraShake.Add(c._hurtShakeMetres, c._hurtShakeSeconds);
    }
}
