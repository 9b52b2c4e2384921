using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Roombreak.Engine;

/// <summary>
/// Owns the frame. Order of one <see cref="Tick"/>: Start of newly enabled components, fixed steps
/// (FixedUpdate, then the physics step hooks), Update, sequences, LateUpdate, the destroy queue,
/// then pending scene loads. The backend draws after the tick.
/// </summary>
public static class GameLoop
{
    /// <summary>Most fixed steps one frame may run to catch up.</summary>
    public const int C_MAX_FIXED_STEPS_PER_FRAME = 12;

    [Flags]
    enum Hooks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    static readonly ConcurrentDictionary<Type, Hooks> s_hooks = new();
    static readonly List<Component> s_update = new(), s_fixed = new(), s_late = new();
    static readonly List<Component> s_startQueue = new();
    static readonly List<object> s_destroyQueue = new();
    static readonly List<Action> s_fixedStepHooks = new();
    static readonly List<Action> s_frameEndHooks = new();
    static double s_fixedAccumulator;

    /// <summary>Called after every FixedUpdate pass, inside the fixed step (physics registers here).</summary>
    public static void AddFixedStepHook(Action hook) => s_fixedStepHooks.Add(hook);
    /// <summary>Removes a hook added to the fixed step.</summary>
    public static void RemoveFixedStepHook(Action hook) => s_fixedStepHooks.Remove(hook);

    /// <summary>Called at the very end of every tick, after scene loads.</summary>
    public static void AddFrameEndHook(Action hook) => s_frameEndHooks.Add(hook);
    /// <summary>Removes a hook added to the frame's end.</summary>
    public static void RemoveFrameEndHook(Action hook) => s_frameEndHooks.Remove(hook);

    /// <summary>Scaled seconds not yet run as fixed steps (a replay restores it to repeat a run).</summary>
    public static double FixedAccumulator
    {
        get => s_fixedAccumulator;
        set => s_fixedAccumulator = double.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>Number of fixed steps the last tick ran.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>
    /// Bytes the fixed-step hooks (the physics step and the contacts it reports) allocated on this
    /// thread in the last tick, so benches and tests can tell the physics' garbage from the rest.
    /// </summary>
    public static long LastFixedStepHookBytes { get; private set; }

    /// <summary>True while a frame is being run.</summary>
    public static bool InTick { get; private set; }

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public static void Tick(float realSeconds)
    {
        InTick = true;
        try
        {
            Time.BeginFrame(realSeconds);
            RunStarts();
            RunFixedSteps();
            RunPass(s_update, static c => c.Update(), "Update");
            SequenceRunner.RunPass();
            RunPass(s_late, static c => c.LateUpdate(), "LateUpdate");
            FlushDestroyQueue();
            SceneManager.ApplyPendingLoads();
            RunHooks(s_frameEndHooks, "frame-end hook");
        }
        finally
        {
            InTick = false;
        }
    }

    static void RunStarts()
    {
        // Components enabled by a Start are started in this same pass.
        for (int i = 0; i < s_startQueue.Count; i++)
        {
            var c = s_startQueue[i];
            c._startQueued = false;
            if (!c._live || c._started || c._destroyed) continue;
            c._started = true;
            Call(c, static x => x.Start(), "Start");
        }
        s_startQueue.Clear();
    }

    static void RunFixedSteps()
    {
        s_fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        long hookBytes = 0;
        float step = Time.FixedDeltaTime;
        while (s_fixedAccumulator >= step - 1e-7 && steps < C_MAX_FIXED_STEPS_PER_FRAME)
        {
            s_fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunPass(s_fixed, static c => c.FixedUpdate(), "FixedUpdate");
                long before = GC.GetAllocatedBytesForCurrentThread();
                RunFixedStepHooks();
                hookBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (steps == C_MAX_FIXED_STEPS_PER_FRAME && s_fixedAccumulator > step) s_fixedAccumulator = 0;
        LastFixedSteps = steps;
        LastFixedStepHookBytes = hookBytes;
    }

    static void RunFixedStepHooks() => RunHooks(s_fixedStepHooks, "fixed-step hook");

    static void RunHooks(List<Action> hooks, string what)
    {
        // A pooled snapshot: hooks may add or remove hooks, and a frame must not allocate.
        int n = hooks.Count;
        if (n == 0) return;
        var buf = ArrayPool<Action>.Shared.Rent(n);
        hooks.CopyTo(buf);
        for (int i = 0; i < n; i++)
        {
            var h = buf[i];
            buf[i] = null!;
            Guard(h, what);
        }
        ArrayPool<Action>.Shared.Return(buf);
    }

    static void RunPass(List<Component> list, Action<Component> hook, string name)
    {
        int n = list.Count;
        if (n == 0) return;
        // A snapshot: hooks may enable, disable or add components while the pass runs.
        var buf = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(buf);
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            if (c._live && c._started) Call(c, hook, name);
        }
        ArrayPool<Component>.Shared.Return(buf);
    }

    internal static void Register(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Update) != 0) s_update.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) s_fixed.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) s_late.Add(c);
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            s_startQueue.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Update) != 0) s_update.Remove(c);
        if ((hooks & Hooks.FixedUpdate) != 0) s_fixed.Remove(c);
        if ((hooks & Hooks.LateUpdate) != 0) s_late.Remove(c);
    }

    static Hooks HooksOf(Type t) => s_hooks.GetOrAdd(t, static type =>
    {
        Hooks h = Hooks.None;
        if (Overrides(type, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
        return h;
    });

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    internal static void QueueDestroy(object target)
    {
        if (!s_destroyQueue.Contains(target)) s_destroyQueue.Add(target);
    }

    /// <summary>Applies queued destroys now (the loop does it at the end of each frame).</summary>
    public static void FlushDestroyQueue()
    {
        for (int i = 0; i < s_destroyQueue.Count; i++)
        {
            switch (s_destroyQueue[i])
            {
                case SceneObject o:
                    SceneObject.DestroyImmediate(o);
                    break;
                case Component c when !c._destroyed:
                    c.SceneObject.DestroyComponentNow(c);
                    break;
            }
        }
        s_destroyQueue.Clear();
    }

    /// <summary>Runs one component hook; an exception is logged and goes no further.</summary>
    internal static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.SceneObject?.Name}'"); }
    }

    internal static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>Forgets every registered component, queue and hook (tests; a fresh engine).</summary>
    public static void Reset()
    {
        s_update.Clear(); s_fixed.Clear(); s_late.Clear();
        s_startQueue.Clear(); s_destroyQueue.Clear();
        s_fixedStepHooks.Clear(); s_frameEndHooks.Clear();
        s_fixedAccumulator = 0;
        LastFixedSteps = 0;
    }
}
