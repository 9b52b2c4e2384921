/*
 * Checks the pose an animator writes to its bones: blending between layers and between states, the
 * bind pose, bone look-up, and the sampling of a single clip. Most tests build a controller from
 * inline JSON and clips that hold one fixed pitch, put it on a character with an "Arm" bone,
 * advance frames and read the arm's pitch back. With fixed pitches the result depends on weights
 * and fades and not on clip time. The last test samples clips directly, without an animator.
 */
using System.Numerics;
using Roombreak.Engine;
using static Roombreak.Engine.Tests.Animation.AnimKit;

namespace Roombreak.Engine.Tests.Animation;

public class AnimatorPoseTests : EngineTest
{
    /// <summary>
    /// This is a plain raw string, so {{BLEND}} is ordinary text that TwoLayers replaces before
    /// parsing. The top layer starts at weight 0 and shows nothing until a test raises it.
    /// </summary>
    const string C_LAYERS = """
        { "parameters": [ { "name": "Go", "type": "trigger" } ],
          "layers": [
            { "name": "Base", "states": [ { "name": "Low", "clip": "Low" } ] },
            { "name": "Top", "weight": 0, "blending": "{{BLEND}}", "states": [ { "name": "High", "clip": "High" } ] } ] }
        """;

    static Animator TwoLayers(string blending, float basePitch = 20f, float topPitch = 60f) =>
        Character(Controller(C_LAYERS.Replace("{{BLEND}}", blending), Hold("Low", basePitch), Hold("High", topPitch)));

    /// <summary>
    /// Override moves from the base pitch towards the top one: 20 + (60 - 20) * 0.5 = 40. Additive
    /// puts the weighted top pitch on top of the base: 20 + 60 * 0.5 = 50, and 20 + 60 = 80 at full
    /// weight.
    /// </summary>
    public static TheoryData<string, float, float> BlendCases => new()
    {
        // blending, top layer weight, arm pitch written
        { "override", 0f, 20f },
        { "override", 0.5f, 40f },
        { "override", 1f, 60f },
        { "additive", 0.5f, 50f },
        { "additive", 1f, 80f },
    };

    [Theory, MemberData(nameof(BlendCases))]
    public void Layers_blend_over_the_base_layer_by_their_weight(string blending, float weight, float expectedPitch)
    {
        var a = TwoLayers(blending);
        a.SetLayerWeight(1, weight);
        Frames(1);
        Assert.Equal(weight, a.GetLayerWeight(1));
        Assert.Equal(expectedPitch, ArmPitch(a), 1);
    }

    [Fact]
    public void Layer_weights_are_clamped_and_the_base_layer_stays_at_full_weight()
    {
        var a = TwoLayers("override");
        Assert.Equal(0f, a.GetLayerWeight(1));            // the content default
        a.SetLayerWeight(1, 3f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, -1f);
        Assert.Equal(0f, a.GetLayerWeight(1));
        // Writing the base layer's weight is ignored without an exception, so there is a full pose
        // under the other layers.
        a.SetLayerWeight(0, 0f);
        Assert.Equal(1f, a.GetLayerWeight(0));
        // NaN cannot be clamped into the range, so it is refused with an exception.
        Assert.Throws<ArgumentException>(() => a.SetLayerWeight(1, float.NaN));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_and_bones_a_layer_does_not_animate_keep_the_lower_pose()
    {
        // The top layer gives no weight and animates only the leg. The arm must therefore show the
        // base layer's fade untouched, while the leg gets its full 30 degrees.
        var c = Controller("""
            { "parameters": [ { "name": "Go", "type": "trigger" } ],
              "layers": [
                { "name": "Base", "states": [
                  { "name": "A", "clip": "A", "transitions": [ { "to": "B", "conditions": [ { "parameter": "Go" } ], "duration": 0.4 } ] },
                  { "name": "B", "clip": "B" } ] },
                { "name": "Top", "states": [ { "name": "Other", "clip": "Leg" } ] } ] }
            """, Hold("A", 10f), Hold("B", 50f),
            new AnimationClip("Leg", 1f, true).RotationKey("Leg", 0f, new Vector3(30, 0, 0)));
        var a = Character(c);
        var leg = new SceneObject("Leg", a.Transform).Transform;
        // The leg was created after the controller was assigned, so the animator is rebound before
        // its first frame.
        a.Rebind();
        Frames(1, 0.01f);
        Assert.Equal(10f, ArmPitch(a), 1);
        a.SetTrigger("Go");
        Frames(1, 0.01f);                                   // the fade starts this frame
        // Twenty frames of 0.01 s are half of the 0.4 s fade: 10 + (50 - 10) * 0.5 = 30.
        Frames(20, 0.01f);                                  // half way
        Assert.Equal(30f, ArmPitch(a), 0);
        // Thirty more frames make 0.5 s in all, past the end of the fade, so only B's pitch is
        // left.
        Frames(30, 0.01f);
        Assert.Equal(50f, ArmPitch(a), 1);
        Assert.Equal(30f, MathUtil.ToEuler(leg.LocalRotation).X, 1);
    }

    [Fact]
    public void Bones_are_found_by_name_below_the_animator_and_return_to_their_bind_pose_when_nothing_animates_them()
    {
        // "Empty" has no clip, and the transition has no duration, so a single frame after the
        // trigger is enough to leave the arm with nothing animating it.
        var c = Controller("""
            { "parameters": [ { "name": "Go", "type": "trigger" } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "A", "clip": "A", "transitions": [ { "to": "Empty", "conditions": [ { "parameter": "Go" } ] } ] },
                { "name": "Empty" } ] } ] }
            """, new AnimationClip("A", 1f, true).RotationKey("Arm", 0f, new Vector3(45, 0, 0)).PositionKey("Arm", 0f, new Vector3(0, 2, 0)));
        var a = Character(c);
        var arm = a.Transform.Find("Arm")!;
        // Set before the first frame, this position becomes the bind pose. The clip's key replaces
        // it (y is 2, not 1 + 2), and it comes back once the clip stops.
        arm.LocalPosition = new Vector3(0, 1, 0);
        Frames(1);
        Assert.Same(arm, a.GetBone("Arm"));
        Assert.Equal(1, a.BoneCount);
        Assert.Equal(45f, ArmPitch(a), 1);
        Assert.Equal(new Vector3(0, 2, 0), arm.LocalPosition);
        a.SetTrigger("Go");
        Frames(1);
        Assert.Equal(0f, ArmPitch(a), 1);
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);
    }

    [Fact]
    public void A_hidden_character_bound_with_the_level_poses_on_its_first_frame_without_garbage_and_a_held_items_clips_play_at_once()
    {
        var controller = Controller("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "A" } ] } ] }""", Hold("A", 30f));
        var held = new AnimatorOverrideController(controller) { ["A"] = Hold("A held", 70f) };
        // A first animator takes one step before anything is measured, so that one-time costs such
        // as JIT compilation do not count against the second.
        var warm = Character(controller, "warm");
        warm.Step(0.01f);
        var a = Character(controller);
        a.SceneObject.SetActive(false);
        // Binding runs while the character is inactive, so it has to include hidden animators. If
        // it skipped them, the binding work would fall into the measured step below.
        Animator.BindAll();
        a.SceneObject.SetActive(true);

        // The counter covers only the current thread, so work on other threads cannot disturb it,
        // and a single allocation inside Step is enough to fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.Step(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(30f, ArmPitch(a), 1);

        // The override controller keeps the state machine and swaps only the clip behind "A". The
        // very next step must show the new pitch, and the arm must not be counted as a second
        // bone.
        a.RuntimeController = held;
        a.Step(0.01f);
        Assert.Equal(70f, ArmPitch(a), 1);
        Assert.Equal(1, a.BoneCount);
        a.RuntimeController = controller;
        a.Step(0.01f);
        Assert.Equal(30f, ArmPitch(a), 1);
    }

    [Fact]
    public void Bones_made_after_an_early_look_up_are_still_found()
    {
        var o = new SceneObject("late");
        var a = o.AddComponent<Animator>();
        a.RuntimeController = Controller("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "A" } ] } ] }""", Hold("A", 30f));
        // This look-up misses because the arm does not exist yet. The miss must not be remembered,
        // or the frame below would leave the new bone unposed.
        Assert.Null(a.GetBone("Arm"));
        new SceneObject("Arm", o.Transform);
        Frames(1);
        Assert.Equal(30f, ArmPitch(a), 1);
    }

    [Fact]
    public void Clips_interpolate_between_keys_wrap_when_looping_and_hold_the_ends_otherwise()
    {
        var linear = new AnimationClip("L", 2f) { Interpolation = ClipInterpolation.Linear }
            .RotationKey("B", 0f, new Vector3(0, 0, 0)).RotationKey("B", 1f, new Vector3(40, 0, 0)).RotationKey("B", 2f, new Vector3(0, 0, 0));
        // Euler angles may come back as 0 to 360, so values above 180 are mapped to negative ones:
        // 350 becomes -10. It also asserts that the clip has keys for the bone.
        float Pitch(AnimationClip clip, float t)
        {
            Assert.True(clip.Sample("B", t, out var r, out _));
            float x = MathUtil.ToEuler(r!.Value).X;
            return x > 180 ? x - 360 : x;
        }
        Assert.Equal(20f, Pitch(linear, 0.5f), 2);
        Assert.Equal(40f, Pitch(linear, 1f), 2);
        Assert.Equal(0f, Pitch(linear, 3f), 2);            // held at the end
        linear.Loop = true;
        Assert.Equal(20f, Pitch(linear, 2.5f), 2);         // wrapped
        // No interpolation is set here, so this clip uses the default, which is the smooth one.
        var smooth = new AnimationClip("S", 2f, loop: true)
            .RotationKey("B", 0f, new Vector3(0, 0, 0)).RotationKey("B", 1f, new Vector3(40, 0, 0)).RotationKey("B", 2f, new Vector3(0, 0, 0));
        Assert.Equal(40f, Pitch(smooth, 1f), 2);           // passes through its keys
        // With zero slope at both keys, the curve a quarter of the way up gives 40 * (3 * 0.25² -
        // 2 * 0.25³) = 6.25.
        Assert.Equal(6.25f, Pitch(smooth, 0.25f), 1);      // and eases out of the turning points (linear: 10)
        Assert.False(smooth.Sample("Nobody", 0f, out _, out _));
    }
}
