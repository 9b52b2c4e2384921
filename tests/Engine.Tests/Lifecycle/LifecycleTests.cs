/*
 * Pins down the order of component callbacks and the timing of sequences by running scene loads
 * and single frames and comparing logs. Recorder components write to one static list, so the order
 * across several objects can be checked, while Routines keeps its steps per instance. Most tests
 * load a scene through a builder callback, clear the log where earlier calls don't matter, advance
 * frames, and compare the exact entries. Frame numbers in the entries show in which pass a
 * sequence resumed.
 */
namespace Roombreak.Engine.Tests.Lifecycle;

public class LifecycleTests : EngineTest
{
    static readonly List<string> s_calls = new();

    sealed class Recorder : Component
    {
        public string Id = "";
        protected internal override void Awake() => s_calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => s_calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => s_calls.Add($"{Id}.Start");
        protected internal override void Update() => s_calls.Add($"{Id}.Update");
        protected internal override void LateUpdate() => s_calls.Add($"{Id}.LateUpdate");
        protected internal override void FixedUpdate() => s_calls.Add($"{Id}.FixedUpdate");
        protected internal override void OnDisable() => s_calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => s_calls.Add($"{Id}.OnDestroy");
    }

    sealed class Routines : Component
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Has no end of its own, so only stopping it from outside makes its sequence report that
        /// it no longer runs.
        /// </summary>
        public IEnumerator<Wait> Forever(string name)
        {
            for (int i = 0; ; i++)
            {
                Steps.Add($"{name}:{i}");
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// The first entry is written when the sequence starts; the second carries the frame in
        /// which the wait let it go on.
        /// </summary>
        public IEnumerator<Wait> Waits(Wait w, string name)
        {
            Steps.Add($"{name}:before");
            yield return w;
            Steps.Add($"{name}:after@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// The test framework makes a new instance for each test, so clearing the static list here
    /// keeps one test's calls out of the next.
    /// </summary>
    public LifecycleTests() => s_calls.Clear();

    static Recorder Add(string id, Transform? parent = null)
    {
        var o = new SceneObject(id, parent);
        var r = o.AddComponent<Recorder>();
        // The id is set only after AddComponent returns, yet the log reads "a.Awake". That works
        // because a scene under construction wakes its components after the builder has finished.
        r.Id = id;
        return r;
    }

    [Fact]
    public void Scene_load_runs_every_creation_step_before_any_start_and_ticks_in_frame_order()
    {
        LoadSingle("Main", _ => { var a = Add("a"); Add("b", a.Transform); });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, s_calls);

        s_calls.Clear();
        // With the fixed step as long as the frame, one tick holds one fixed step, so each
        // FixedUpdate is expected once.
        Time.FixedDeltaTime = 1f / 60f;
        GameLoop.Tick(1f / 60f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, s_calls);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_deactivation_disables_the_subtree()
    {
        Recorder? child = null;
        var scene = LoadSingle("Main", _ =>
        {
            var root = new SceneObject("root");
            // Switched off before the child exists, so the child is never active in the hierarchy
            // during the load and gets no Awake until the root is switched on.
            root.SetActive(false);
            child = Add("c", root.Transform);
        });
        Assert.Empty(s_calls);
        scene.GetRootObjects()[0].SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, s_calls);
        s_calls.Clear();
        scene.GetRootObjects()[0].SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, s_calls);
        // Only the root was switched off; the child reports inactive because the state of its
        // ancestors counts too.
        Assert.False(child!.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        Recorder? r = null;
        LoadSingle("Main", _ => r = Add("x"));
        Frames(1);
        s_calls.Clear();
        SceneObject.Destroy(r!.SceneObject);
        Assert.Empty(s_calls);
        Frames(1);
        // A frame may hold several fixed steps. Distinct folds them into one entry and keeps the
        // order of first appearance.
        Assert.Equal(new[] { "x.FixedUpdate", "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy" }, s_calls.Where(c => !c.EndsWith("FixedUpdate") || c == "x.FixedUpdate").Distinct());
        Assert.True(r.IsDestroyed);
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }

    [Theory]
    [InlineData("next")]
    [InlineData("zero")]
    [InlineData("until-true")]
    public void Every_wait_suspends_until_the_next_sequence_pass(string kind)
    {
        Routines? r = null;
        LoadSingle("Main", _ => r = new SceneObject("r").AddComponent<Routines>());
        Frames(1);
        // The last two waits are already satisfied when they are made, yet they must still suspend
        // for one pass, like NextFrame.
        Wait w = kind switch { "next" => Wait.NextFrame, "zero" => Wait.Seconds(0), _ => Wait.Until(() => true) };
        long frame = Time.FrameCount;
        var seq = r!.StartSequence(r.Waits(w, "s"));
        Assert.Equal(new[] { "s:before" }, r.Steps);
        Assert.True(seq.IsRunning);
        Frames(1);
        Assert.Equal($"s:after@{frame + 1}", r.Steps[1]);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void Real_waits_ignore_the_time_scale_and_scaled_waits_stretch()
    {
        Routines? r = null;
        LoadSingle("Main", _ => r = new SceneObject("r").AddComponent<Routines>());
        Time.TimeScale = 0.25f;
        r!.StartSequence(r.Waits(Wait.RealSeconds(0.5f), "real"));
        r.StartSequence(r.Waits(Wait.Seconds(0.5f), "scaled"));
        long start = Time.FrameCount;
        // At 0.01 s a frame the real wait of 0.5 s ends after 50 frames. At a time scale of 0.25
        // each frame adds 0.0025 s, so the scaled wait needs 200: 150 frames bring it to 0.375 s,
        // and the 50 below finish it.
        Frames(150, 0.01f);
        Assert.Contains($"real:after@{start + 50}", r.Steps);
        Assert.DoesNotContain(r.Steps, s => s.StartsWith("scaled:after"));
        Frames(50, 0.01f);
        Assert.Contains($"scaled:after@{start + 200}", r.Steps);
    }

    [Fact]
    public void Sequences_stop_when_the_component_is_disabled_or_destroyed()
    {
        Routines? a = null, b = null;
        LoadSingle("Main", _ =>
        {
            a = new SceneObject("a").AddComponent<Routines>();
            b = new SceneObject("b").AddComponent<Routines>();
        });
        var sa = a!.StartSequence(a.Waits(Wait.NextFrame, "a"));
        var sb = b!.StartSequence(b.Forever("b"));
        // Disabling stops the sequence at once, before any frame has passed, so "a:after" is never
        // logged.
        a.Enabled = false;
        Assert.False(sa.IsRunning);
        SceneObject.Destroy(b.SceneObject);
        Frames(1); // destroy applies at the end of this frame; the sequence still ran in it
        Assert.False(sb.IsRunning);
        Frames(2);
        Assert.Equal(new[] { "a:before" }, a.Steps);
        // b:0 comes from the start and b:1 from the frame that ends with the destroy. The two
        // further frames add nothing.
        Assert.Equal(new[] { "b:0", "b:1" }, b.Steps);
    }
    [Fact]
    public void A_restarted_sequence_runs_as_a_new_one_would_and_a_restart_allocates_nothing()
    {
        Routines? r = null;
        LoadSingle("Main", _ => r = new SceneObject("r").AddComponent<Routines>());
        Frames(1);
        var log = r!.Steps;
        int runs = 0;
        bool logging = true;
        // One routine object serves every restart. The text is built only while logging is on,
        // because the string and a growing list would count as allocations in the measurement at
        // the end.
        var routine = new WaitThen(() =>
        {
            runs++;
            if (logging) log.Add($"reused@{Time.FrameCount}");
        });
        routine.Wait = Wait.NextFrame;
        var reusable = Sequence.Reusable(r, routine);
        Assert.False(reusable.IsRunning);

        // Restarted twice in one frame, with a new sequence started in between: the action runs
        // once, in the next pass, and after the newer sequence, as a sequence started last would.
        long f = Time.FrameCount;
        r.RestartSequence(reusable);
        r.StartSequence(r.Waits(Wait.NextFrame, "new"));
        Assert.Same(reusable, r.RestartSequence(reusable));
        Assert.True(reusable.IsRunning);
        Frames(3);
        Assert.Equal(new[] { "new:before", $"new:after@{f + 1}", $"reused@{f + 1}" }, log);
        Assert.False(reusable.IsRunning);

        // A restart stops it where it was; switched off it stays stopped, and a restart then does nothing.
        r.RestartSequence(reusable);
        r.Enabled = false;
        Assert.False(reusable.IsRunning);
        r.RestartSequence(reusable);
        Assert.False(reusable.IsRunning);
        // Enabling the component does not revive the stopped sequence: two frames later the log is
        // still empty.
        r.Enabled = true;
        log.Clear();
        Frames(2);
        Assert.Empty(log);

        // An iterator method's routine made ahead runs nothing until its one start.
        log.Clear();
        var ahead = Sequence.Reusable(r, r.Waits(Wait.NextFrame, "ahead"));
        Frames(1);
        Assert.Empty(log);
        r.RestartSequence(ahead);
        // The restart itself runs the iterator up to its first yield, so this entry is there
        // before a frame has passed.
        Assert.Equal(new[] { "ahead:before" }, log);
        Frames(1);
        Assert.False(ahead.IsRunning);

        logging = false;
        runs = 0;
        r.RestartSequence(reusable);
        // One full run before the measurement warms the code paths. It also explains the total
        // below: 1 + 50 = 51 runs.
        Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            r.RestartSequence(reusable);
            Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(51, runs);
    }
}
