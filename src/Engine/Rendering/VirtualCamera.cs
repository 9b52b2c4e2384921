namespace Roombreak.Engine;

/// <summary>
/// A camera set-up the <see cref="CameraBrain"/> can move the real camera to: it follows a
/// target at a world offset and turns to look at a target. The live one with the highest
/// priority wins; among equals, the one activated last. The game switches set-ups by
/// activating and deactivating their scene objects.
/// </summary>
public class VirtualCamera : Component
{
    static readonly List<VirtualCamera> s_live = new();
    static long s_activations;
    float _fieldOfView = 60f;
    float _sidewaysFollow = 1f;
    bool _placed;

    static VirtualCamera() => EngineReset.Register(() => { s_live.Clear(); s_activations = 0; });

    /// <summary>Target whose position plus <see cref="FollowOffset"/> places the camera; none: the camera stays where its object is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 6f, 6f);

    /// <summary>Seconds to close most of the gap to the follow point (0: rigid).</summary>
    public float FollowDamping { get; set; }

    /// <summary>Target to look at; none: the camera keeps its object's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>World-space offset of the point looked at from the look-at target.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>The field of view the camera takes, in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view is in (0, 180) degrees");
            _fieldOfView = value;
        }
    }

    /// <summary>The live virtual camera with the highest priority is the one followed.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>
    /// Share (0..1) of the targets' sideways (world x) position the set-up takes on: below 1 the
    /// camera follows a sidestep only part of the way and keeps looking straight ahead, so a room
    /// laid out about x = 0 stays centred while the target moves across it.
    /// </summary>
    public float SidewaysFollow
    {
        get => _sidewaysFollow;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the sideways follow is a share in [0, 1]");
            _sidewaysFollow = value;
        }
    }

    /// <summary>The brain cuts to and from this set-up instead of blending (a blend could pass through a wall).</summary>
    public bool Cut { get; set; }

    internal long ActivationStamp { get; private set; }

    /// <summary>The pose this set-up asks for, as of its last update.</summary>
    public CameraPose State => new(Transform.Position, Transform.Rotation, _fieldOfView);

    /// <summary>The live set-up with the highest priority, or null.</summary>
    public static VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in s_live)
                if (best == null || v.Priority > best.Priority || v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp) best = v;
            return best;
        }
    }

    /// <summary>Every live virtual camera.</summary>
    public static ListView<VirtualCamera> Live => new(s_live);

    /// <summary>Moves the set-up's own object to its follow and look-at targets.</summary>
    public void UpdateState(float deltaTime)
    {
        if (Follow != null)
        {
            Vector3 goal = Sideways(Follow.Position) + FollowOffset;
            Vector3 pos = !_placed || FollowDamping <= 0f
                ? goal
                : Vector3.Lerp(Transform.Position, goal, 1f - MathF.Exp(-Math.Max(0f, deltaTime) / FollowDamping));
            Transform.Position = pos;
        }
        if (LookAt != null)
        {
            Vector3 d = Sideways(LookAt.Position) + LookAtOffset - Transform.Position;
            if (d.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        }
        _placed = true;
    }

    Vector3 Sideways(Vector3 p) => new(p.X * _sidewaysFollow, p.Y, p.Z);

    /// <summary>Goes live.</summary>
    protected internal override void OnEnable()
    {
        ActivationStamp = ++s_activations;
        _placed = false;
        s_live.Add(this);
        UpdateState(0f);
    }

    /// <summary>Stops being live.</summary>
    protected internal override void OnDisable() => s_live.Remove(this);
}
