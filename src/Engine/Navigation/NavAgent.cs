namespace Roombreak.Engine;

/// <summary>
/// Walks its object over the navigation grid to a destination: accelerates up to
/// <see cref="Speed"/>, follows the path's straight runs, brakes to stop on the destination (or
/// <see cref="StoppingDistance"/> before it), turns toward where it goes and keeps its feet on
/// the floor. A disabled agent does not move. An unreachable destination makes it walk to the
/// nearest reachable point, with <see cref="PathStatus"/> partial. Nothing here throws.
/// </summary>
public sealed class NavAgent : Component
{
    const float C_ARRIVED = 1e-4f;

    readonly NavPath _path = new();
    int _nextCorner;
    Vector3 _destination;
    bool _hasPath;
    float _speed = 3.5f, _acceleration = 8f, _angularSpeed = 120f, _stoppingDistance;

    /// <summary>Top speed, m/s.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value, _speed, nameof(Speed)); }

    /// <summary>How fast the speed changes, m/s².</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, _acceleration, nameof(Acceleration)); }

    /// <summary>How fast the agent turns toward its heading, degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, _angularSpeed, nameof(AngularSpeed)); }

    /// <summary>The agent stops this far before the destination, metres.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, _stoppingDistance, nameof(StoppingDistance)); }

    /// <summary>Slow down on the last run so the agent stops on the point instead of overshooting.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object toward its heading (about the vertical axis only).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not move on it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Current velocity, m/s. Setting it (for example to zero) takes effect at once.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The destination as last asked for (not projected).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path to follow.</summary>
    public bool HasPath => _hasPath;
    /// <summary>Whether the path reaches the destination.</summary>
    public NavPathStatus PathStatus => _path.Status;
    /// <summary>The path's corners, from the start.</summary>
    public IReadOnlyList<Vector3> Corners => _path.Corners;

    /// <summary>Where the current path ends (the projected destination, or the nearest reachable point).</summary>
    public Vector3 PathEndPosition => _path.Corners.Count > 0 ? _path.Corners[^1] : Transform.Position;

    /// <summary>Distance still to walk along the path, metres (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var corners = _path.Corners;
            float d = 0f;
            Vector3 at = Flat(Transform.Position);
            for (int i = _nextCorner; i < corners.Count; i++)
            {
                d += Vector3.Distance(at, Flat(corners[i]));
                at = Flat(corners[i]);
            }
            return d;
        }
    }

    /// <summary>
    /// Plans a walk to <paramref name="target"/>. Returns false, and plans nothing, when the agent is
    /// disabled or there is no navigation grid under it.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!IsActiveAndEnabled || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        if (!NavMesh.CalculatePath(Transform.Position, target, _path))
        {
            _hasPath = false;
            return false;
        }
        _nextCorner = _path.Corners.Count > 1 ? 1 : 0;
        _hasPath = true;
        return true;
    }

    /// <summary>Drops the current path; the agent brakes where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
    }

    /// <summary>Moves the agent to the grid point nearest <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return false;
        ResetPath();
        Velocity = Vector3.Zero;
        bool onMesh = NavMesh.SamplePosition(position, out var p);
        Transform.Position = onMesh ? p : position;
        return onMesh;
    }

    /// <summary>Stops the agent where it is.</summary>
    protected internal override void OnDisable()
    {
        ResetPath();
    }

    /// <summary>Moves the agent along its path.</summary>
    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (!_hasPath || IsStopped)
        {
            Velocity = MathUtil.MoveTowards(Velocity, Vector3.Zero, _acceleration * dt);
            return;
        }

        var corners = _path.Corners;
        Vector3 pos = Transform.Position;
        Vector3 target = corners[_nextCorner];
        Vector3 toCorner = Flat(target - pos);
        float remaining = RemainingDistance;
        float free = remaining - _stoppingDistance;
        if (free <= C_ARRIVED)
        {
            Arrive();
            return;
        }

        float wanted = _speed;
        if (AutoBraking && _acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * _acceleration * free));
        Vector3 heading = toCorner.LengthSquared() > 1e-12f ? Vector3.Normalize(toCorner) : Vector3.Zero;
        Vector3 velocity = MathUtil.MoveTowards(Velocity, heading * wanted, _acceleration * dt);
        // Movement follows the path's runs; velocity only sets the pace, so corners are never cut.
        float step = MathF.Min(velocity.Length() * dt, free);
        if (step <= 0f && wanted > 0f && _acceleration <= 0f) step = MathF.Min(wanted * dt, free);
        pos = Advance(pos, step);
        Velocity = velocity;
        if (NavMesh.TryGetFloor(pos, out float floor)) pos.Y = floor;
        Transform.Position = pos;

        if (UpdateRotation && heading != Vector3.Zero)
        {
            var look = MathUtil.LookRotation(heading);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, _angularSpeed * dt);
        }
        if (free - step <= C_ARRIVED) Arrive();
    }

    Vector3 Advance(Vector3 pos, float step)
    {
        var corners = _path.Corners;
        while (step > 0f && _nextCorner < corners.Count)
        {
            Vector3 c = corners[_nextCorner];
            Vector3 d = Flat(c - pos);
            float len = d.Length();
            if (len <= step)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                step -= len;
                if (_nextCorner == corners.Count - 1) break;
                _nextCorner++;
            }
            else
            {
                pos += d / len * step;
                step = 0f;
            }
        }
        return pos;
    }

    void Arrive()
    {
        Velocity = Vector3.Zero;
        _hasPath = false;
        _nextCorner = _path.Corners.Count;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    float NonNegative(float v, float old, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Warning($"{nameof(NavAgent)} on '{SceneObject?.Name}': {what} must be a finite number >= 0, got {v}; kept {old}");
        return old;
    }
}
