namespace Roombreak.Engine;

/// <summary>
/// A streak behind a moving object: points dropped along its path fade over
/// <see cref="Time"/> seconds, from <see cref="StartColor"/>/<see cref="StartWidth"/> at the
/// head to <see cref="EndColor"/>/<see cref="EndWidth"/> at the tail. Scaled time, so slow
/// motion stretches the streak.
/// </summary>
public class TrailRenderer : Component
{
    /// <summary>One point of the trail and when it was dropped.</summary>
    public readonly record struct Point(Vector3 Position, double BornAt);

    static readonly List<TrailRenderer> s_all = new(64); // every bullet of a fight, before its first trail mid-fight
    readonly List<Point> _points = new(64); // room for a streak in slow motion, so a pooled trail does not grow mid-fight
    float _time = 0.3f;

    static TrailRenderer() => EngineReset.Register(s_all.Clear);

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a trail's time must be > 0");
            _time = value;
        }
    }

    /// <summary>The trail's width at its head, in metres.</summary>
    public float StartWidth { get; set; } = 0.08f;
    /// <summary>The trail's width at its tail, in metres.</summary>
    public float EndWidth { get; set; }
    /// <summary>The colour at the head.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>The colour at the tail.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>While false no new points are added; the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Metres the object must move before a new point is dropped.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>True when the trail ages in real time, ignoring the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The trail's points, oldest first.</summary>
    public ListView<Point> Points => new(_points);

    /// <summary>Now, on this trail's clock.</summary>
    public double Now => UseUnscaledTime ? Roombreak.Engine.Time.RealTime : Roombreak.Engine.Time.ScaledTime;

    /// <summary>0 for a new point, 1 for one about to vanish.</summary>
    public float AgeOf(Point p) => Math.Clamp((float)((Now - p.BornAt) / _time), 0f, 1f);

    /// <summary>Every enabled trail.</summary>
    public static ListView<TrailRenderer> All => new(s_all);

    /// <summary>Removes every point (a pooled bullet starts clean).</summary>
    public void Clear() => _points.Clear();

    /// <summary>Starts a new trail from where the object is, joining the trails drawn.</summary>
    protected internal override void OnEnable()
    {
        _points.Clear();
        s_all.Add(this);
        if (Emitting) _points.Add(new Point(Transform.Position, Now));
    }

    /// <summary>Leaves the trails drawn.</summary>
    protected internal override void OnDisable() => s_all.Remove(this);

    /// <summary>Drops a point where the object moved and forgets the ones past their time.</summary>
    protected internal override void LateUpdate()
    {
        double now = Now;
        int dead = 0;
        while (dead < _points.Count && now - _points[dead].BornAt >= _time) dead++;
        if (dead > 0) _points.RemoveRange(0, dead);
        if (!Emitting) return;
        Vector3 pos = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, pos) >= MinVertexDistance * MinVertexDistance)
            _points.Add(new Point(pos, now));
    }
}
