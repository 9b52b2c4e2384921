using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Shows the last kill of a level at a very low time scale through a close camera for about a
/// second of real time. The camera stands back along the killing shot; of three places (straight
/// back and to either side) it takes the one with the most room, pulled in front of any wall a
/// probe sphere meets, so it never stands inside one. The camera cuts in and out (a blend could
/// pass through a wall). A click or Space ends the show at once.
/// </summary>
public sealed class LastKillCamera : Component
{
    [ContentField] internal LevelPlayEvents? _playEvents;
    [ContentField] internal HitFeedbackConfig? _config;
    /// <summary>The close set-up (inactive until a show; it should cut, not blend).</summary>
    [ContentField] internal VirtualCamera? _camera;

    readonly Action<KillReport> _onKill;
    Sequence? _show;
    bool _skip;
    double _showEnd;
    readonly Func<bool> _showOver;
    // The level's one show, made with the camera: the last kill comes mid-fight.
    Sequence? _showAhead;

    public LastKillCamera()
    {
        _onKill = Killed;
        _showOver = () => _skip || Time.RealTime >= _showEnd - 1e-5;
        _showAhead = Sequence.Reusable(this, ShowRoutine());
    }

    /// <summary>The instance of the loaded main scene, if any.</summary>
    public static LastKillCamera? Current { get; private set; }

    static LastKillCamera() => EngineReset.Register(() => Current = null);

    public bool IsShowing => _show is { IsRunning: true };

    /// <summary>Where the camera stood for the latest show, and the point it looked at.</summary>
    public Vector3 LastPlace { get; private set; }
    public Vector3 LastLookAt { get; private set; }

    protected override void Awake()
    {
        Current = this;
        _playEvents?.OnKill.AddListener(_onKill);
        _camera?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _playEvents?.OnKill.RemoveListener(_onKill);
        if (Time.IsScaleHeld && _show != null) Time.ReleaseScale();
        if (Current == this) Current = null;
    }

    void Killed(KillReport kill)
    {
        if (!kill.LevelCleared || _config == null || _camera == null || IsShowing) return;
        var c = _config;
        Vector3 target = kill.Hit.Position;
        if (target == Vector3.Zero && _playEvents?.Player is { } p) target = p.Transform.Position + Vector3.UnitY;
        var place = ChoosePlace(target, kill.Hit.Direction, c);
        LastPlace = place;
        LastLookAt = target;
        var t = _camera.Transform;
        t.Position = place;
        var look = target - place;
        if (look.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        _skip = false;
        _show = StartAhead(ref _showAhead) ?? StartSequence(ShowRoutine());
    }

    IEnumerator<Wait> ShowRoutine()
    {
        var c = _config!;
        _camera!.SceneObject.SetActive(true);
        Time.HoldScale(c._lastKillTimeScale);
        _showEnd = Time.RealTime + c._lastKillRealSeconds;
        yield return Wait.Until(_showOver);
        Time.ReleaseScale();
        _camera.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (IsShowing && (Input.GetButtonDown(PointerButton.Left) || Input.GetKeyDown("Space"))) _skip = true;
    }

    /// <summary>Layers a probe stops at: the rooms' walls and props, not characters or pickups.</summary>
    static int WallLayers => 1 << Layers.C_DEFAULT | Layers.GetMask("Environment", "Glass");

    /// <summary>The best of three places back along <paramref name="shot"/> from <paramref name="target"/>, each kept clear of walls.</summary>
    public static Vector3 ChoosePlace(Vector3 target, Vector3 shot, HitFeedbackConfig c)
    {
        var back = new Vector3(-shot.X, 0f, -shot.Z);
        back = back.LengthSquared() > 1e-8f ? Vector3.Normalize(back) : Vector3.UnitZ;
        Vector3 best = target + back * c._lastKillMinDistance + Vector3.UnitY * c._lastKillHeight;
        float bestRoom = -1f;
        for (int i = 0; i < 3; i++)
        {
            float angle = i == 0 ? 0f : i == 1 ? c._lastKillSideDegrees : -c._lastKillSideDegrees;
            var flat = Vector3.Transform(back, MathUtil.Yaw(angle));
            var dir = Vector3.Normalize(flat * c._lastKillDistance + Vector3.UnitY * c._lastKillHeight);
            float want = MathF.Sqrt(c._lastKillDistance * c._lastKillDistance + c._lastKillHeight * c._lastKillHeight);
            float room = want;
            if (Physics.SphereCast(target, c._probeRadius, dir, out var hit, want + c._wallMargin, WallLayers, QueryTriggers.Ignore))
                room = Math.Max(0f, hit.Distance - c._wallMargin);
            // The sphere passes walls it already touches at the start; a ray does not (from inside one it stops at once).
            if (Physics.Raycast(target, dir, out var ray, want + c._wallMargin, WallLayers, QueryTriggers.Ignore))
                room = Math.Min(room, Math.Max(0f, ray.Distance - c._wallMargin));
            // Straight back wins ties: it shows the shot the way it flew.
            if (room > bestRoom + 0.05f)
            {
                bestRoom = room;
                best = target + dir * room;
            }
            if (room >= want) break;
        }
        return best;
    }
}
