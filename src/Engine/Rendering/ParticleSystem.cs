using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>A value drawn uniformly from [Min, Max] for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A fixed number.</summary>
    public FloatRange(float value) : this(value, value) { }

    /// <summary>A number in the range.</summary>
    public float Pick(Random r) => Min == Max ? Min : Min + (Max - Min) * (float)r.NextDouble();

    /// <summary>A fixed number.</summary>
    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>Particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where particles start: one point, a sphere, or a cone's base.</summary>
public enum ParticleShape
{
    /// <summary>From the system's origin.</summary>
    Point,
    /// <summary>From inside a sphere, outward.</summary>
    Sphere,
    /// <summary>From a cone's base, along its spread.</summary>
    Cone,
}
/// <summary>Whether particles move with the system or stay where they were emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the system.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}
/// <summary>How a particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A round sprite facing the camera.</summary>
    Billboard,
    /// <summary>A small cube.</summary>
    Cube,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>Where it is and how it moves.</summary>
    public Vector3 Position, Velocity;
    /// <summary>Its age and lifetime in seconds, start size and its turn.</summary>
    public float Age, Lifetime, StartSize, Rotation, AngularVelocity;
    /// <summary>Its colour at birth.</summary>
    public Color StartColor;

    /// <summary>Its age as a fraction of its lifetime (0..1).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// CPU particles: bursts and continuous emission from a point, sphere or cone along the
/// object's forward axis, with gravity and drag, in scaled time (times
/// <see cref="SimulationSpeed"/>). Play, Stop and Clear reach child systems too.
/// </summary>
public partial class ParticleSystem : Component
{
    static readonly List<ParticleSystem> s_all = new(64); // a fight's effects at once
    static int s_seed = 1;

    Particle[] _particles;
    readonly Particle[] _small = new Particle[16];
    // Larger particle arrays handed back by switched-off systems, by power of two: pooled effects
    // (blood, blasts) are made again with every level and would otherwise grow theirs mid-fight.
    static readonly Stack<Particle[]>[] s_spare = new Stack<Particle[]>[32];
    // Larger arrays made so far, by power of two, in use or spare.
    static readonly int[] s_made = new int[32];
    int _count;
    float _playTime, _cycleTime, _emitCarry;
    bool _playing, _emitting;
    readonly List<bool> _burstFired = new(4); // room made with the system, not at its first play mid-fight
    Random _random;

    static ParticleSystem()
    {
        EngineReset.Register(() => { s_all.Clear(); s_seed = 1; });
        // content writes a range as a number or as [min, max]
        ValueReader.RegisterConverter(typeof(FloatRange), static (v, at) =>
        {
            if (v.ValueKind == JsonValueKind.Number) return new FloatRange(v.GetSingle());
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
                return new FloatRange(v[0].GetSingle(), v[1].GetSingle());
            throw at.Error("a range is a number or [min, max]");
        });
        ValueReader.RegisterConverter(typeof(ParticleBurst), static (v, at) =>
        {
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out int n) && n >= 0)
                return new ParticleBurst(v[0].GetSingle(), n);
            throw at.Error("a burst is [time in seconds, count]");
        });
    }

    /// <summary>
    /// Makes, when a scene loads, the larger arrays that the systems of every loaded scene are
    /// expected to need at once, so a pooled effect's first play mid-fight makes none.
    /// </summary>
    internal static void ReserveForLoadedScenes()
    {
        Span<int> wanted = stackalloc int[32];
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                {
                    int n = ps.ExpectedCount();
                    if (n > ps._small.Length) wanted[BucketFor(n)]++;
                }
        for (int b = 0; b < wanted.Length; b++)
            while (s_made[b] < wanted[b])
            {
                (s_spare[b] ??= new()).Push(new Particle[1 << b]);
                s_made[b]++;
            }
    }

    /// <summary>Particles alive at once by its settings: the emission over a lifetime and every burst.</summary>
    int ExpectedCount()
    {
        float life = Math.Max(StartLifetime.Min, StartLifetime.Max);
        float window = Looping ? life : Math.Min(life, Duration);
        double n = Math.Max(0f, RateOverTime) * Math.Max(0f, window) + 1;
        foreach (var b in Bursts) n += Math.Max(0, b.Count);
        return (int)Math.Min(Math.Max(1, MaxParticles), Math.Ceiling(n));
    }

    static int BucketFor(int n) => BitOperations.Log2((uint)n - 1) + 1;

    /// <summary>A system with its own seeded random draws.</summary>
    public ParticleSystem()
    {
        _random = new Random(s_seed++);
        _particles = _small;
    }

    // --- settings ---
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>True when emission starts over after each cycle.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Plays whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(1f);
    /// <summary>A particle's speed at birth, in metres per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f);
    /// <summary>A particle's size at birth, in metres.</summary>
    public FloatRange StartSize { get; set; } = new(0.1f);
    /// <summary>A particle's turn at birth, in degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);
    /// <summary>A particle's turning speed, in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);
    /// <summary>A particle's colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>Multiplies the colour at the end of a particle's life (blended in over its life).</summary>
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Multiples of 9.81 m/s² pulling down.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once at times of the cycle.</summary>
    public List<ParticleBurst> Bursts { get; set; } = new();
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 500;
    /// <summary>Where particles start.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere, or of the cone's base, in metres.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Whether particles move with the system.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>Speed multiplier of the simulation (effects tune it per frame).</summary>
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Simulate in real time, ignoring the time scale.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>How particles are drawn.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Drawn unlit (sparks, glows) instead of shaded.</summary>
    public bool Unlit { get; set; } = true;

    /// <summary>Seeds this system's random draws (repeatable effects).</summary>
    public int RandomSeed { set => _random = new Random(value); }

    // --- state ---
    /// <summary>True from Play until Stop, or until a non-looping cycle has ended and its particles died.</summary>
    public bool IsPlaying => _playing;
    /// <summary>True while the system emits.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;
    /// <summary>Seconds since Play, in simulation time.</summary>
    public float PlayTime => _playTime;

    /// <summary>The live particles (positions in world space, or local to the object for local simulation).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Every live system (the backend draws these).</summary>
    public static ListView<ParticleSystem> All => new(s_all);

    /// <summary>Starts emitting from the cycle's start (and the systems below, unless told not to).</summary>
    public void Play(bool withChildren = true) => Apply(withChildren, Op.Play);

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => Apply(withChildren, clear ? Op.StopAndClear : Op.Stop);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => Apply(withChildren, Op.Clear);

    enum Op { Play, Stop, StopAndClear, Clear }

    // Walks the systems below without a list: effects play and stop in the middle of a fight.
    void Apply(bool withChildren, Op op)
    {
        if (withChildren) ApplyTree(SceneObject, op);
        else Do(op);
    }

    static void ApplyTree(SceneObject o, Op op)
    {
        foreach (var c in o.Components)
            if (c is ParticleSystem ps && !ps._destroyed) ps.Do(op);
        foreach (var child in o.Transform.Children) ApplyTree(child.SceneObject, op);
    }

    void Do(Op op)
    {
        switch (op)
        {
            case Op.Play: PlaySelf(); break;
            case Op.Clear: _count = 0; break;
            default:
                _playing = _emitting = false;
                if (op == Op.StopAndClear) _count = 0;
                break;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "cannot emit a negative count");
        for (int i = 0; i < count; i++) Spawn();
    }

    void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _playTime = _cycleTime = _emitCarry = 0f;
        ResetBursts();
    }

    void ResetBursts()
    {
        _burstFired.Clear();
        for (int i = 0; i < Bursts.Count; i++) _burstFired.Add(false);
    }

    /// <summary>Joins the systems drawn, and plays when it plays on awake.</summary>
    protected internal override void OnEnable()
    {
        s_all.Add(this);
        if (PlayOnAwake) PlaySelf();
    }

    /// <summary>Stops and forgets its particles.</summary>
    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        _playing = _emitting = false;
        _count = 0;
        if (_particles != _small)
        {
            GiveBack(_particles);
            _particles = _small;
        }
    }

    // A grown buffer goes to the spare list of its size, for the next system that grows.
    static void GiveBack(Particle[] buffer) => (s_spare[BitOperations.Log2((uint)buffer.Length)] ??= new()).Push(buffer);

    /// <summary>Runs the simulation for this frame on its clock.</summary>
    protected internal override void LateUpdate()
    {
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Math.Max(0f, SimulationSpeed);
        Simulate(dt);
    }
}
