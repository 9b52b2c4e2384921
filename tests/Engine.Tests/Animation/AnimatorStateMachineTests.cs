/*
 * Checks how the animator's state machine moves between states: conditions, triggers, exit times,
 * fades, playback speed, behaviour callbacks, clip events and direct Play or CrossFade calls.
 * Tests build a small controller from JSON, set parameters on a character, advance a known number
 * of frames and read the state info of a layer. Many first run one frame of zero length, which
 * enters the default state without moving time, so that later frames count from exactly zero.
 * Callback order is read from the static Calls list, which the constructor empties.
 */
using System.Numerics;
using Roombreak.Engine;
using static Roombreak.Engine.Tests.Animation.AnimKit;

namespace Roombreak.Engine.Tests.Animation;

public class AnimatorStateMachineTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one. Calls is
    /// static and would otherwise carry entries over from earlier tests. Recorder must be
    /// registered before a controller names it as a behaviour type in its JSON.
    /// </summary>
    public AnimatorStateMachineTests()
    {
        Calls.Clear();
        StateBehaviourTypes.Register<Recorder>();
    }

    /// <summary>
    /// A fragment without outer braces, meant to be pasted into a larger JSON object. Speed starts
    /// at 0.5, exactly the threshold in the condition cases, so neither Greater nor Less holds
    /// until a test changes it.
    /// </summary>
    const string C_PARAMS = """
        "parameters": [
          { "name": "On", "type": "bool" }, { "name": "Speed", "type": "float", "default": 0.5 },
          { "name": "Count", "type": "int" }, { "name": "Go", "type": "trigger" } ]
        """;

    /// <summary>
    /// The condition text goes inside the conditions array, so it may hold several objects
    /// separated by commas. The extra text follows that array and must begin with its own comma, as
    /// in , "exitTime": 0.5. B has no transitions, so a machine that reaches it stays there.
    /// </summary>
    static Animator TwoStates(string condition, string extra = "")
    {
        var c = Controller($$"""
            { {{C_PARAMS}}, "layers": [ { "name": "Base", "states": [
                { "name": "A", "clip": "A", "transitions": [ { "to": "B", "conditions": [ {{condition}} ] {{extra}} } ] },
                { "name": "B", "clip": "B" } ] } ] }
            """, Clip("A", loop: true), Clip("B", loop: true));
        return Character(c);
    }

    /// <summary>
    /// Each row gives a condition, the parameter change to apply and whether the machine must then
    /// leave A. The row that sets Speed to 0.5 against a threshold of 0.5 pins Greater as a strict
    /// comparison. The last row shows that a trigger reset before the next frame never fires.
    /// </summary>
    public static TheoryData<string, Action<Animator>, bool> ConditionCases => new()
    {
        { """{ "parameter": "On" }""", a => a.SetBool("On", true), true },
        { """{ "parameter": "On" }""", a => a.SetBool("On", false), false },
        { """{ "parameter": "On", "mode": "IfNot" }""", a => a.SetBool("On", false), true },
        { """{ "parameter": "On", "mode": "IfNot" }""", a => a.SetBool("On", true), false },
        { """{ "parameter": "Speed", "mode": "Greater", "threshold": 0.5 }""", a => a.SetFloat("Speed", 0.6f), true },
        { """{ "parameter": "Speed", "mode": "Greater", "threshold": 0.5 }""", a => a.SetFloat("Speed", 0.5f), false },
        { """{ "parameter": "Speed", "mode": "Less", "threshold": 0.5 }""", a => a.SetFloat("Speed", 0.4f), true },
        { """{ "parameter": "Count", "mode": "Equals", "threshold": 2 }""", a => a.SetInteger("Count", 2), true },
        { """{ "parameter": "Count", "mode": "Equals", "threshold": 2 }""", a => a.SetInteger("Count", 3), false },
        { """{ "parameter": "Count", "mode": "NotEqual", "threshold": 0 }""", a => a.SetInteger("Count", 3), true },
        { """{ "parameter": "Count", "mode": "Greater", "threshold": 1 }""", a => a.SetInteger("Count", 2), true },
        { """{ "parameter": "Go" }""", a => a.SetTrigger("Go"), true },
        { """{ "parameter": "Go" }""", a => { a.SetTrigger("Go"); a.ResetTrigger("Go"); }, false },
    };

    [Theory, MemberData(nameof(ConditionCases))]
    public void A_transition_fires_exactly_when_its_condition_holds(string condition, Action<Animator> set, bool fires)
    {
        var a = TwoStates(condition);
        // On starts as false, which already satisfies IfNot. Without this the machine would leave
        // A during the two frames below, before the case's own change is applied.
        if (condition.Contains("IfNot")) a.SetBool("On", true);
        Frames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        set(a);
        // The transition has no duration, so one frame is enough to complete the switch.
        Frames(1);
        Assert.Equal(fires ? "B" : "A", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        // Two conditions are passed as one text. With On true and Count still 0, only the first
        // holds and the machine must stay in A.
        var a = TwoStates("""{ "parameter": "On" }, { "parameter": "Count", "mode": "Equals", "threshold": 1 }""");
        a.SetBool("On", true);
        Frames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        a.SetInteger("Count", 1);
        Frames(1);
        // IsName also accepts the state's name with its layer in front.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.B"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_fires_once()
    {
        // A -> B on Go, B -> A on Go: one trigger moves one step only
        var c = Controller($$"""
            { {{C_PARAMS}}, "layers": [ { "name": "Base", "states": [
                { "name": "A", "transitions": [ { "to": "B", "conditions": [ { "parameter": "Go" } ] } ] },
                { "name": "B", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Go" } ] } ] } ] } ] }
            """);
        var a = Character(c);
        Frames(1);
        a.SetTrigger("Go");
        // Setting a trigger twice before a frame is the same as setting it once. If the calls were
        // counted, the second would carry the machine from B back to A within the three frames.
        a.SetTrigger("Go");
        Frames(3);
        Assert.Equal("B", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.GetTrigger("Go"));
    }

    [Fact]
    public void A_trigger_waits_while_no_transition_can_use_it()
    {
        // during a cross-fade no transition is tested; the trigger fires once the fade is over
        var c = Controller($$"""
            { {{C_PARAMS}}, "layers": [ { "name": "Base", "states": [
                { "name": "A", "clip": "A", "transitions": [ { "to": "B", "conditions": [ { "parameter": "On" } ], "duration": 0.1 } ] },
                { "name": "B", "clip": "B" } ],
              "anyState": [ { "to": "A", "conditions": [ { "parameter": "Go" } ] } ] } ] }
            """, Clip("A", loop: true), Clip("B", loop: true));
        var a = Character(c);
        a.SetBool("On", true);
        Frames(2);
        Assert.True(a.IsInTransition(0));
        // On is cleared so that A's own transition cannot send the machine straight back to B once
        // the trigger has returned it to A.
        a.SetBool("On", false);
        a.SetTrigger("Go");
        // Still inside the fade: the trigger stays set, although the any-state transition that
        // wants it has its condition met.
        Frames(3);
        Assert.True(a.GetTrigger("Go"));
        // These frames run past the end of the fade, after which the any-state transition uses up
        // the trigger and returns to A.
        Frames(5);
        Assert.False(a.GetTrigger("Go"));
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Clip A lasts one second, so seconds and normalised time are the same number. The margin of
    /// 0.02 on either side is two frames, which absorbs rounding in the summed steps. On a looping
    /// clip an exit time of 1.5 means halfway through the second play, not the first pass of 0.5.
    /// </summary>
    public static TheoryData<bool, float, float, float> ExitTimeCases => new()
    {
        // loop, exit time, last second still in A, first second in B
        { false, 1f, 0.98f, 1.02f },
        { false, 0.5f, 0.48f, 0.52f },
        { true, 0.25f, 0.23f, 0.27f },
        { true, 1.5f, 1.48f, 1.52f },
    };

    [Theory, MemberData(nameof(ExitTimeCases))]
    public void An_exit_time_transition_leaves_when_normalised_time_reaches_it(bool loop, float exitTime, float stillA, float nowB)
    {
        // The transition has no conditions, so the exit time alone decides when it fires.
        var c = Controller($$"""
            { "layers": [ { "name": "Base", "states": [
                { "name": "A", "clip": "A", "transitions": [ { "to": "B", "exitTime": {{exitTime}} } ] },
                { "name": "B", "clip": "B" } ] } ] }
            """, Clip("A", 1f, loop), Clip("B", 1f, true));
        var a = Character(c);
        Frames(1, 0f);                    // enters the default state
        // Turns seconds into frames of 0.01 s: 0.98 becomes 98. Rounding matters because a float
        // product just under a whole number would lose a frame in a plain cast.
        Frames((int)MathF.Round(stillA * 100), 0.01f);
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
        // Only the difference is added, since time has already run to the first mark: (1.02 -
        // 0.98) * 100 gives 4 frames.
        Frames((int)MathF.Round((nowB - stillA) * 100), 0.01f);
        Assert.Equal("B", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void An_exit_time_inside_a_loop_also_fires_on_later_loops_once_conditions_hold()
    {
        // An exit time below 1 on a looping clip is a point passed once per loop, here at 0.5 and
        // 1.5. The condition counts only when that point is passed, so turning On at 0.7 has to
        // wait for 1.5.
        var a = TwoStates("""{ "parameter": "On" }""", """, "exitTime": 0.5""");
        Frames(1, 0f);
        Frames(70, 0.01f);                 // past 0.5 of the first loop, condition false
        a.SetBool("On", true);
        Frames(20, 0.01f);                 // 0.7 .. 0.9: the exit time is not passed again
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
        Frames(70, 0.01f);                 // passes 1.5
        Assert.Equal("B", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Expected time is seconds * speed * parameter / length. For the fifth row that is 2 * 1.5 *
    /// 0.5 / 2 = 0.75, and for the second 2 / 0.8 = 2.5.
    /// </summary>
    public static TheoryData<float, float, float, bool, float> TimeCases => new()
    {
        // clip length, state speed, speed parameter, loop, expected normalised time after 2 s
        { 1f, 1f, 1f, true, 2f },
        { 0.8f, 1f, 1f, true, 2.5f },
        { 1f, 2f, 1f, true, 4f },
        { 1f, 1f, 0.5f, true, 1f },
        { 2f, 1.5f, 0.5f, false, 0.75f },
        { 0.5f, 1f, 1f, false, 4f },       // a finished clip's time keeps counting past 1
    };

    [Theory, MemberData(nameof(TimeCases))]
    public void Normalised_time_counts_plays_at_the_states_speed_times_its_parameter(float length, float speed, float param, bool loop, float expected)
    {
        var c = Controller($$"""
            { {{C_PARAMS}}, "layers": [ { "name": "Base", "states": [
                { "name": "A", "clip": "A", "speed": {{speed}}, "speedParameter": "Speed" } ] } ] }
            """, Clip("A", length, loop));
        var a = Character(c);
        a.SetFloat("Speed", param);
        Frames(1, 0f);
        // 200 frames of 0.01 s make the 2 s the table is worked out for.
        Frames(200, 0.01f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected, info.NormalizedTime, 3);
        Assert.Equal(length, info.Length);
        // The multiplier is the parameter's value alone, without the state's own speed: 0.5 in the
        // row where the speed is 1.5.
        Assert.Equal(param, info.SpeedMultiplier);
        Assert.Equal(loop, info.Loop);
    }

    [Fact]
    public void Scaled_time_animators_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        var c = Controller("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "A" } ] } ] }""", Clip("A", 10f, true));
        var scaled = Character(c, "scaled");
        var unscaled = Character(c, "unscaled");
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var fast = Character(c, "fast");
        // The animator's own speed comes on top of the time scale, so this one runs at 0.25 * 2 =
        // 0.5 of real time.
        fast.Speed = 2f;
        Frames(1, 0f);
        Time.TimeScale = 0.25f;
        // One real second over a 10 s clip. Scaled: 0.25 / 10 = 0.025. Unscaled: 1 / 10 = 0.1.
        // Fast: 0.25 * 2 / 10 = 0.05.
        Frames(100, 0.01f);
        Assert.Equal(0.025f, scaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.1f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.05f, fast.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Behaviours_enter_at_a_fade_start_update_while_playing_and_the_old_state_exits_at_the_fade_end()
    {
        // The states have no clips, so behaviours are called for empty states too. A to B fades
        // over 0.02 s, which is two frames, while B to A has no duration and switches within one
        // frame.
        var c = Controller($$"""
            { {{C_PARAMS}}, "layers": [ { "name": "Base", "states": [
                { "name": "A", "behaviours": [ { "type": "Recorder" } ],
                  "transitions": [ { "to": "B", "conditions": [ { "parameter": "Go" } ], "duration": 0.02 } ] },
                { "name": "B", "behaviours": [ { "type": "Recorder" } ],
                  "transitions": [ { "to": "A", "conditions": [ { "parameter": "On" } ] } ] } ] } ] }
            """);
        var a = Character(c);
        Frames(1, 0.01f);
        a.SetTrigger("Go");
        // The first of these frames starts the fade, the second is halfway through it and the
        // third ends it.
        Frames(3, 0.01f);
        a.SetBool("On", true);
        Frames(1, 0.01f);
        // The whole list is compared, so order matters as well as content. While a fade runs, the
        // state being left updates before the one being entered. A state gets no update in the
        // frame in which it exits.
        Assert.Equal(new[]
        {
            "A.Enter", "A.Update",                              // default state on the first update
            "B.Enter", "A.Update", "B.Update",                  // fade starts: B enters, both update
            "A.Update", "B.Update",
            "A.Exit", "B.Update",                               // fade over: A exits
            "A.Enter", "B.Exit", "A.Update",                    // an instant switch: enter, then exit
        }, Calls);
    }

    [Fact]
    public void A_quick_second_reaction_enters_before_the_first_one_exits()
    {
        // what a hit-reaction layer relies on: the newest state has entered by the time the older one exits
        var c = Controller("""
            { "parameters": [ { "name": "Hit", "type": "trigger" }, { "name": "Index", "type": "int" } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "Empty" },
                { "name": "H0", "clip": "H", "behaviours": [ { "type": "Recorder" } ], "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0.05 } ] },
                { "name": "H1", "clip": "H", "behaviours": [ { "type": "Recorder" } ], "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0.05 } ] } ],
              "anyState": [
                { "to": "H0", "duration": 0.03, "conditions": [ { "parameter": "Hit" }, { "parameter": "Index", "mode": "Equals", "threshold": 0 } ] },
                { "to": "H1", "duration": 0.03, "conditions": [ { "parameter": "Hit" }, { "parameter": "Index", "mode": "Equals", "threshold": 1 } ] } ] } ] }
            """, Clip("H", 0.3f));
        // H0 and H1 share one clip and one trigger, and Index picks between them. It starts at 0,
        // so the first hit goes to H0.
        var a = Character(c);
        Frames(1);
        a.SetTrigger("Hit");
        Frames(5);
        // Index is changed before the trigger is set again, and the second hit arrives while H0 is
        // still playing, so H1 interrupts it instead of following it.
        a.SetInteger("Index", 1);
        a.SetTrigger("Hit");
        Frames(5);
        // Updates are left out because their number depends on the frame count; only the order of
        // enters and exits matters here.
        var order = Calls.Where(s => !s.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "H0.Enter", "H1.Enter", "H0.Exit" }, order);
    }

    [Fact]
    public void Play_and_cross_fade_switch_states_by_name_on_the_right_layer()
    {
        var c = Controller("""
            { "layers": [
              { "name": "Base", "states": [ { "name": "A", "clip": "A" }, { "name": "B", "clip": "B" } ] },
              { "name": "Top", "states": [ { "name": "Empty" }, { "name": "C", "clip": "A" } ] } ] }
            """, Clip("A", loop: true), Clip("B", loop: true));
        var a = Character(c);
        a.Play("B", 0, 0.5f);                              // before the first update: no enter yet
        // A frame of zero length applies the Play call without moving time, so the start offset of
        // 0.5 can be compared exactly.
        Frames(1, 0f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        a.Play("C");                                        // layer -1: the first layer that has it
        // Read without a frame in between: once the animator is running, Play changes the current
        // state at once, and CrossFade below likewise reports its transition immediately.
        Assert.Equal("C", a.GetCurrentAnimatorStateInfo(1).Name);
        a.CrossFade("A", 0.1f, 0);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("A", a.GetNextAnimatorStateInfo(0).Name);
        // Eleven frames make 0.11 s, one more than the 0.1 s fade needs, so rounding cannot leave
        // it unfinished.
        Frames(11, 0.01f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
        // With no fade running there is no next state, and the info returned has an empty name
        // instead of being null.
        Assert.Equal("", a.GetNextAnimatorStateInfo(0).Name);
        // An unknown state name leaves the current state as it is.
        a.Play("Nope");
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_names_and_layers_do_nothing_and_warn_once_each()
    {
        var a = TwoStates("""{ "parameter": "On" }""");
        var warnings = new List<string>();
        // Only warnings are collected, so other log messages cannot change the count below.
        Log.Written += (level, m) => { if (level == LogSeverity.Warning) warnings.Add(m); };
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("Nope", true);
            a.SetFloat("On", 1f);                         // right name, wrong type
            a.SetLayerWeight(5, 1f);
            Assert.False(a.GetBool("Nope"));
            Assert.Equal("", a.GetCurrentAnimatorStateInfo(7).Name);
        }
        // The write with the wrong type was dropped and not converted, so On keeps its default.
        Assert.False(a.GetBool("On"));
        // Fifteen bad calls give four warnings: the unknown parameter, shared by its setter and
        // getter, the wrong type, layer 5 and layer 7.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no parameter 'Nope'"));
        Assert.Contains(warnings, w => w.Contains("'On' is a bool, not a float"));
        Assert.Contains(warnings, w => w.Contains("no layer 5"));
    }

    [Fact]
    public void Clip_events_fire_once_per_crossing_also_across_loops()
    {
        // The event at 0 belongs to the start of each play, so it fires on entering and again when
        // the loop wraps.
        var clip = Clip("A", 1f, loop: true).Event(0f, "start").Event(0.5f, "half");
        var c = Controller("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "A" } ] } ] }""", clip);
        var a = Character(c);
        var fired = new List<string>();
        // Subscribed before the first frame, so the event at time 0 cannot be missed.
        a.ClipEvent += fired.Add;
        Frames(1, 0f);
        // 1.6 plays pass the marks at 0, 0.5, 1.0 and 1.5, which gives four events.
        Frames(160, 0.01f);                                 // 1.6 plays
        Assert.Equal(new[] { "start", "half", "start", "half" }, fired);
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_machine_goes_on()
    {
        // Registered before the controller below is built, because its JSON refers to the
        // behaviour by type name.
        StateBehaviourTypes.Register<Thrower>();
        var a = TwoStates("""{ "parameter": "On" }""");
        var c = Controller("""
            { "parameters": [ { "name": "On", "type": "bool" } ], "layers": [ { "name": "Base", "states": [
                { "name": "A", "behaviours": [ { "type": "Thrower" } ], "transitions": [ { "to": "B", "conditions": [ { "parameter": "On" } ] } ] },
                { "name": "B" } ] } ] }
            """);
        // Replaces the controller the helper assigned. The new one declares On as well, and the
        // parameter is set only after the swap.
        a.RuntimeController = c;
        a.SetBool("On", true);
        Frames(2);
        Assert.Equal("B", a.GetCurrentAnimatorStateInfo(0).Name);
        // Entering A and leaving it both throw, and each exception is logged as an error of its
        // own, hence at least two.
        Assert.True(Log.ErrorCount >= 2);
    }

    /// <summary>
    /// Throws on both entering and leaving, so the test covers a failure at either end of a state
    /// change.
    /// </summary>
    sealed class Thrower : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("boom");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("boom");
    }
}
