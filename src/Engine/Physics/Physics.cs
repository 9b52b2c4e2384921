using Jitter2;
using Jitter2.Collision;

namespace Roombreak.Engine;

/// <summary>
/// The physics world: colliders and rigid bodies of every loaded scene, stepped inside each fixed
/// step (after FixedUpdate) in deterministic single-threaded mode, plus queries and contacts.
/// The world is made on the first collider or body and forgotten by <see cref="EngineReset"/>.
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer except "Ignore Raycast": what a query without a mask sees.</summary>
    public const int C_DEFAULT_RAYCAST_LAYERS = ~(1 << Layers.C_IGNORE_RAYCAST);

    /// <summary>Longest distance a query travels; longer or infinite lengths are cut to it.</summary>
    public const float C_MAX_QUERY_DISTANCE = 10000f;

    static readonly Vector3 s_defaultGravity = new(0f, -9.81f, 0f);
    static readonly int[] s_layerCollisions = new int[32];
    static readonly Action s_stepHook = FixedStep;
    static readonly LayerPairFilter s_broadFilter = new();

    static World? s_world;
    static Vector3 s_gravity;
    static bool s_allowSleeping = true;

    static Physics()
    {
        EngineReset.Register(Reset);
        ResetSettings();
    }

    /// <summary>Gravity in m/s².</summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"gravity must be finite, got {value}", nameof(value));
            s_gravity = value;
            if (s_world != null) s_world.Gravity = value;
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> hit trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether bodies at rest fall asleep (and cost almost nothing) until something touches them.</summary>
    public static bool AllowSleeping
    {
        get => s_allowSleeping;
        set
        {
            s_allowSleeping = value;
            if (s_world != null) s_world.AllowDeactivation = value;
        }
    }

    /// <summary>Number of steps the world has run since it was made (tests, diagnostics).</summary>
    public static long StepCount { get; private set; }

    /// <summary>Awake moving bodies summed over every step (diagnostics: what the steps simulated).</summary>
    public static long AwakeBodySteps { get; private set; }

    /// <summary>Time spent in the steps, in stopwatch ticks (diagnostics).</summary>
    public static long StepTicks { get; private set; }

    /// <summary>True once a collider or body has made the world.</summary>
    public static bool HasWorld => s_world != null;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or not).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
        if (ignore)
        {
            s_layerCollisions[a] &= ~(1 << b);
            s_layerCollisions[b] &= ~(1 << a);
        }
        else
        {
            s_layerCollisions[a] |= 1 << b;
            s_layerCollisions[b] |= 1 << a;
        }
        foreach (var body in s_bodies) body.Body.ClearContactCache();
    }

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (s_layerCollisions[a] & (1 << b)) == 0;

    internal static bool LayersCollide(int a, int b) => (s_layerCollisions[a] & (1 << b)) != 0;

    internal static World World => s_world ??= CreateWorld();

    static World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = s_broadFilter,
            Gravity = s_gravity,
            AllowDeactivation = s_allowSleeping,
        };
        GameLoop.AddFixedStepHook(s_stepHook);
        StepCount = 0;
        return w;
    }

    /// <summary>One step of the world: transforms in, joints, solve, poses out, contacts.</summary>
    static void FixedStep()
    {
        var w = s_world;
        if (w == null) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SweepParked();
        SyncTransforms();
        RefreshJoints();
        w.Step(Time.FixedDeltaTime, false);
        StepCount++;
        WriteBackPoses();
        CollectContacts();
        DetectTriggers();
        DispatchContacts();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    static void ResetSettings()
    {
        Array.Fill(s_layerCollisions, ~0);
        s_gravity = s_defaultGravity;
        QueriesHitTriggers = true;
        s_allowSleeping = true;
    }

    /// <summary>Forgets the world and every setting (tests; a fresh engine).</summary>
    public static void Reset()
    {
        GameLoop.RemoveFixedStepHook(s_stepHook);
        var w = s_world;
        s_world = null;
        ForgetBodies();
        ForgetContacts();
        ResetSettings();
        StepCount = 0;
        AwakeBodySteps = 0;
        StepTicks = 0;
        w?.Dispose();
    }

    /// <summary>Broad-phase rule: triggers never make contacts, layers and joined bodies may not.</summary>
    sealed class LayerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            Collider ca = a.Owner, cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ha = ca.Host;
            var hb = cb.Host;
            return ha == null || hb == null || !ha.Ignores(hb);
        }
    }
}
