/*
 * Covers how an Animator is tied to its controller. JSON content is turned into behaviour
 * instances owned by one animator, and assigning RuntimeController either keeps the running state
 * (an override of the same base) or resets it (another controller, or null). The tests share the
 * C_TUNED content, built afresh by Tuned3, step time with Frames, and then read state info, arm
 * pitch and the Tuned instances.
 */
using System.Numerics;
using Roombreak.Engine;
using static Roombreak.Engine.Tests.Animation.AnimKit;

namespace Roombreak.Engine.Tests.Animation;

public class AnimatorControllerTests : EngineTest
{
    public enum Mode { Soft, Hard }

    /// <summary>
    /// Offers one member of each shape the content fills by name: a private field, a property, an
    /// enum given as text and an array.
    /// </summary>
    public sealed class Tuned : StateMachineBehaviour
    {
        float _time = 0f;
        public float Time => _time;
        public int Count { get; set; }
        public Mode Mode;
        public int[] Steps = Array.Empty<int>();
        /// <summary>
        /// Counts enters on this one instance, which shows whether a controller swap entered the
        /// state a second time.
        /// </summary>
        public int Entered;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered++;
    }

    public AnimatorControllerTests() => StateBehaviourTypes.Register<Tuned>();

    /// <summary>
    /// Three Tuned and one Recorder over two layers. Only the one in A sets values, so those in B
    /// and C keep their initialisers.
    /// </summary>
    const string C_TUNED = """
        { "parameters": [ { "name": "Go", "type": "trigger" } ],
          "layers": [
            { "name": "Base", "states": [
              { "name": "A", "clip": "A", "behaviours": [ { "type": "Tuned", "_time": 0.25, "Count": 3, "Mode": "Hard", "Steps": [1, 2] } ],
                "transitions": [ { "to": "B", "conditions": [ { "parameter": "Go" } ] } ] },
              { "name": "B", "clip": "B", "behaviours": [ { "type": "Tuned" } ] } ] },
            { "name": "Top", "states": [ { "name": "C", "behaviours": [ { "type": "Tuned" }, { "type": "Recorder" } ] } ] } ] }
        """;

    static AnimatorController Tuned3() => Controller(C_TUNED, Clip("A", 2f, loop: true, pitch: 80f), Clip("B"));

    [Fact]
    public void Each_animator_gets_its_own_behaviour_per_state_with_the_content_field_values()
    {
        StateBehaviourTypes.Register<Recorder>();
        var c = Tuned3();
        var one = Character(c, "one");
        var two = Character(c, "two");
        var all = one.GetBehaviours<Tuned>();
        Assert.Equal(3, all.Length);
        // Tuned has no Equals of its own, so Distinct compares references: three separate objects.
        Assert.Equal(3, all.Distinct().Count());
        Assert.Single(one.GetBehaviours<Recorder>());
        Assert.Equal(4, one.GetBehaviours<StateMachineBehaviour>().Length);
        // Results come in layer and state order, so index 0 belongs to A and index 1 to B.
        Assert.Same(all[0], one.GetBehaviour<Tuned>());
        Assert.Same(all[1], one.GetStateBehaviours(0, "B")[0]);

        var a = all[0];
        Assert.Equal((0.25f, 3, Mode.Hard), (a.Time, a.Count, a.Mode));
        Assert.Equal(new[] { 1, 2 }, a.Steps);
        Assert.Equal(0f, all[1].Time);
        var other = two.GetBehaviour<Tuned>()!;
        Assert.NotSame(a, other);
        Assert.NotSame(a.Steps, other.Steps);             // list values are not shared between animators
    }

    [Fact]
    public void An_override_controller_swaps_clips_and_keeps_states_times_parameters_and_behaviours()
    {
        var c = Tuned3();
        var a = Character(c);
        var behaviours = a.GetBehaviours<Tuned>();
        Frames(1, 0f);
        Frames(50, 0.01f);                                  // A: 0.25 of a 2 s clip, pitch 20
        Assert.Equal(20f, ArmPitch(a), 1);

        // The indexer is keyed by the base clip's name. Normalised time is kept, not seconds: 0.25
        // now means 1 s into a 4 s clip, and the pitch is -80 * 0.25 = -20.
        var o = new AnimatorOverrideController(c, "Heavy") { ["A"] = Clip("A2", 4f, loop: true, pitch: -80f) };
        a.RuntimeController = o;
        Frames(1, 0f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(("A", 4f), (info.Name, info.Length));
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.Equal(-20f, ArmPitch(a), 1);
        Assert.Equal(behaviours, a.GetBehaviours<Tuned>());
        Assert.Equal(1, behaviours[0].Entered);             // no second enter for the swap

        a.RuntimeController = c;                            // back to the base: the original clip
        Frames(1, 0f);
        Assert.Equal(20f, ArmPitch(a), 1);
        Assert.Throws<ArgumentException>(() => o["Nope"] = Clip("X"));
    }

    [Fact]
    public void Another_controller_starts_afresh_from_its_defaults()
    {
        var a = Character(Tuned3());
        var old = a.GetBehaviour<Tuned>();
        a.SetTrigger("Go");
        Frames(2);
        Assert.Equal("B", a.GetCurrentAnimatorStateInfo(0).Name);
        // Equal content in a new controller object still resets the animator, and the default
        // state can be read before any frame runs.
        a.RuntimeController = Tuned3();
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.GetTrigger("Go"));
        Assert.NotSame(old, a.GetBehaviour<Tuned>());
        a.RuntimeController = null;
        Assert.Empty(a.GetBehaviours<Tuned>());
        Assert.Equal("", a.GetCurrentAnimatorStateInfo(0).Name);
        Frames(1);                                          // no controller: nothing runs, nothing breaks
    }
}
