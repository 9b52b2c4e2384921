/*
 * Exercises the slow motion control, whose requests are static calls while a component in the
 * scene eases Time.TimeScale towards the requested target frame by frame. The constructor loads a
 * scene with one such component and records the enabled and disabled callbacks in order. Each test
 * then makes requests, runs frames and compares both the scale and the callback list. The rules
 * covered are refusal while not applicable, a hold owned by one sender, a full time stop, and
 * easing that ends exactly on its target.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.TimeControl;

public class SlowmotionApplierTests : GameTest
{
    readonly List<string> _callbacks = new();
    readonly object _dodge = new(), _other = new();

    /// <summary>
    /// xUnit builds a new instance per test, so each one starts with its own scene and an empty
    /// callback list.
    /// </summary>
    public SlowmotionApplierTests()
    {
        LoadSingle("Main", _ =>
        {
            var a = new SceneObject("time").AddComponent<SlowmotionApplier>();
            a._slowMoConfig = new SlomotionConfig { _slowMotionCoeeficient = 0.2f, _timeChangeSpeed = 6f };
        });
        SlowmotionApplier.OnSlowmotionEnabled += () => _callbacks.Add("on");
        SlowmotionApplier.OnSlowmotionDisabled += () => _callbacks.Add("off");
    }

    /// <summary>
    /// 120 frames are two real seconds. At a tenth of the remaining distance per frame, 0.8 shrinks
    /// to about 0.000003, so the exact comparisons that follow depend on the final snap to the
    /// target.
    /// </summary>
    static void Settle() => Frames(120);

    [Fact]
    public void Easing_moves_a_share_of_the_distance_per_real_second_and_snaps_near_the_target()
    {
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        SlowmotionApplier.EnableSlowmotion();
        Frames(1);
        // one 1/60 s frame at speed 6 covers a tenth of the way from 1 to 0.2
        Assert.Equal(0.92f, Time.TimeScale, 4);
        Settle();
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.False(SlowmotionApplier.IsEasing);
        // The physics step keeps its length in slow motion; only the time scale changes.
        Assert.Equal(0.01f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Enable_is_refused_while_not_applicable_but_disable_still_acts()
    {
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.EnableSlowmotion();
        Settle();
        Assert.Equal(1f, Time.TimeScale);
        SlowmotionApplier.DisableSlowmotion();
        // The refused enable left no "on", while the disable reports "off" even though the speed
        // was already normal.
        Assert.Equal(new[] { "off" }, _callbacks);
    }

    [Fact]
    public void A_dodge_holds_normal_speed_and_only_the_same_sender_lets_go()
    {
        SlowmotionApplier.EnableSlowmotion();
        Settle();
        SlowmotionApplier.ForceDisableSlowmotion(_dodge);
        SlowmotionApplier.EnableSlowmotion();    // ignored while held
        SlowmotionApplier.DisableSlowmotion();   // ignored while held
        // The hold belongs to _dodge, so a release from another object changes nothing.
        SlowmotionApplier.ForceEnableSlowmotion(_other);
        Settle();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(SlowmotionApplier.IsForced);

        SlowmotionApplier.ForceEnableSlowmotion(_dodge);
        Settle();
        Assert.Equal(0.2f, Time.TimeScale);
        // One entry per accepted request: the first enable, the hold, and the release by its
        // owner. The three ignored calls add none.
        Assert.Equal(new[] { "on", "off", "on" }, _callbacks);
    }

    [Fact]
    public void Letting_go_while_not_applicable_leaves_normal_speed_without_a_callback()
    {
        SlowmotionApplier.ForceDisableSlowmotion(_dodge);
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.ForceEnableSlowmotion(_dodge);
        Settle();
        Assert.False(SlowmotionApplier.IsForced);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "off" }, _callbacks);
    }

    [Fact]
    public void Stopped_time_ignores_requests_and_comes_back_in_real_time()
    {
        SlowmotionApplier.StopTime();
        Assert.Equal(0f, Time.TimeScale);
        SlowmotionApplier.EnableSlowmotion();
        Frames(10);
        Assert.Equal(0f, Time.TimeScale);
        SlowmotionApplier.RestoreTime();
        Frames(60); // one real second, although no scaled time passed at the start
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_callbacks);
    }

    [Fact]
    public void The_dodge_sender_also_lifts_a_time_stop()
    {
        SlowmotionApplier.ForceDisableSlowmotion(_dodge);
        SlowmotionApplier.StopTime();
        // A single call both ends the hold and replaces the stopped scale of 0 with the slow
        // target.
        SlowmotionApplier.ForceEnableSlowmotion(_dodge);
        Settle();
        Assert.Equal(0.2f, Time.TimeScale);
    }

    [Theory]
    [InlineData(6f, false)]  // normal speed asked for at normal speed
    [InlineData(60f, true)]  // speed x frame time of 1 covers the whole way
    public void The_easing_can_end_in_its_first_frame(float speed, bool slow)
    {
        // Loading this scene replaces the one from the constructor, so the component with the
        // speed under test does the easing.
        LoadSingle("Fast", _ => new SceneObject("time").AddComponent<SlowmotionApplier>()._slowMoConfig =
            new SlomotionConfig { _slowMotionCoeeficient = 0.2f, _timeChangeSpeed = speed });
        if (slow) SlowmotionApplier.EnableSlowmotion();
        else SlowmotionApplier.DisableSlowmotion();
        // A request marks the easing as running even when there is no distance to cover; the next
        // frame clears it.
        Assert.True(SlowmotionApplier.IsEasing);
        Frames(1);
        Assert.False(SlowmotionApplier.IsEasing);
        Assert.Equal(slow ? 0.2f : 1f, Time.TimeScale);
    }
}
