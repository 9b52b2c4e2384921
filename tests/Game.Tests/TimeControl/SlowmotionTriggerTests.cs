/*
 * Tests who may switch slow motion on and off, and what follows from it. The first class plays a
 * small fixture level and watches the target scale as stages start, complete or fail, while a
 * plain object stands in for a dodge holding the lock. The second checks that requests reach a
 * listener's events until it is destroyed. The third checks the text that shows the time scale on
 * screen.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.TimeControl;

public class SlowmotionTriggerTests : FlowTest
{
    [Fact]
    public void Stage_events_switch_slow_motion_and_a_dodge_only_brings_it_back_while_applicable()
    {
        var level = LoadSlowLevel();
        var dodge = new object();

        Find<LevelStarter>().StartLevel();
        Frames(2);
        Assert.True(level.Stages[0].IsStageStarted);
        // This is the scale being aimed at, which changes with the request, so no frames have to
        // pass for easing.
        Assert.Equal(0.25f, SlowmotionApplier.TargetTimeScale);

        level.Stages[0].CompleteStage(); // the next stage starts at once but asks for no slow motion
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
        Frames(2);
        Assert.True(level.Stages[1].IsStageStarted);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
        // The dodge takes the lock and gives it back with the same key. Slow motion returns
        // although this stage never asked for it, because CanBeApplied still holds.
        SlowmotionApplier.ForceDisableSlowmotion(dodge);
        SlowmotionApplier.ForceEnableSlowmotion(dodge);
        Assert.Equal(0.25f, SlowmotionApplier.TargetTimeScale);

        level.Stages[1].CompleteStage();
        Assert.True(level.LevelFinished);
        Assert.False(SlowmotionApplier.CanBeApplied);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
        // The same pair of calls as before, but the finished level has cleared CanBeApplied, so
        // the release leaves the scale at 1.
        SlowmotionApplier.ForceDisableSlowmotion(dodge);
        SlowmotionApplier.ForceEnableSlowmotion(dodge);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
    }

    [Fact]
    public void A_level_that_ends_during_a_leap_leaves_no_lock_and_no_slow_motion()
    {
        var level = LoadSlowLevel();
        var dodge = new object();
        Find<LevelStarter>().StartLevel();
        Frames(2);
        Assert.True(level.Stages[0].IsStageStarted);

        SlowmotionApplier.ForceDisableSlowmotion(dodge); // a leap under way
        // Failing the level drops the lock while its holder has not yet released it, so the late
        // release below must change nothing.
        level.FailLevel(new DamageInfo(1, Vector3.Zero, 0f, Vector3.Zero));
        Assert.False(SlowmotionApplier.IsForced);
        Assert.False(SlowmotionApplier.CanBeApplied);
        SlowmotionApplier.ForceEnableSlowmotion(dodge); // the leap ends on the lose screen
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
    }

    // the main scene with the slow-motion fixture level as its only level, loaded
    DoorKickLevel LoadSlowLevel()
    {
        SceneManager.LoadScene(0);
        Frames(1);
        var manager = Find<LevelManager>();
        // The list is replaced before the manager has loaded a level, and the wait below lasts
        // until the one from this list is ready.
        manager.LevelContainer!.Levels = new[] { new SceneField("Slow") };
        FramesUntil(() => manager.IsLevelLoaded);
        return manager.Level!;
    }
}

public class SlowmotionEventListenerTests : GameTest
{
    [Fact]
    public void Requests_are_relayed_as_they_are_made_until_the_listener_is_destroyed()
    {
        SlowmotionEventListener listener = null!;
        LoadSingle("Main", _ =>
        {
            // This scene is built in code, so the applier gets its config by hand.
            new SceneObject("time").AddComponent<SlowmotionApplier>()._slowMoConfig =
                new SlomotionConfig { _slowMotionCoeeficient = 0.2f, _timeChangeSpeed = 6f };
            listener = new SceneObject("relay").AddComponent<SlowmotionEventListener>();
        });
        var heard = new List<string>();
        listener.OnSlowmoEnabled.AddListener(() => heard.Add("on"));
        listener.OnSlowmoDisabled.AddListener(() => heard.Add("off"));
        var dodge = new object();

        SlowmotionApplier.EnableSlowmotion();
        Assert.Equal(new[] { "on" }, heard); // at the request, long before the easing ends
        SlowmotionApplier.ForceDisableSlowmotion(dodge);
        SlowmotionApplier.ForceEnableSlowmotion(dodge);
        // The many frames let the easing finish, which shows that it raises no further events
        // beyond the three requests.
        Frames(120);
        Assert.Equal(new[] { "on", "off", "on" }, heard);

        SceneObject.Destroy(listener.SceneObject);
        // A frame is run so that the destruction has taken effect before the next requests.
        Frames(1);
        SlowmotionApplier.DisableSlowmotion();
        SlowmotionApplier.EnableSlowmotion();
        // Two more requests were made, so a listener still attached would have brought the count
        // to 5.
        Assert.Equal(3, heard.Count);
    }
}

public class TimeScaleIndicatorTests : GameTest
{
    /// <summary>
    /// The expected rate is 60 divided by the scale, for example 60 / 0.25 = 240, while the fixed
    /// step stays the same. Numbers below one print without the leading zero.
    /// </summary>
    [Theory]
    [InlineData(1f, "timescale = 1\nfixed delta = .01\nFPS: 60")]
    [InlineData(0.5f, "timescale = .5\nfixed delta = .01\nFPS: 120")]
    [InlineData(0.25f, "timescale = .25\nfixed delta = .01\nFPS: 240")]
    public void The_indicator_prints_scale_step_and_frame_rate(float scale, string expected)
    {
        UiText text = null!;
        LoadSingle("readout", _ =>
        {
            var canvas = Ui.CreateCanvas("ui");
            text = Ui.CreateText("readout", canvas.Transform, Vector2.Zero, new Vector2(200, 60), Vector2.Zero, "", 16f, Color.White);
            canvas.SceneObject.AddComponent<TimeScaleIndicator>()._text = text;
        });
        Time.TimeScale = scale;
        Frames(2);
        Assert.Equal(expected, text.Text);
        var shown = text.Text;
        Frames(1);
        // Compares references, so an equal but newly built string would fail.
        Assert.Same(shown, text.Text); // the same figures: no new text
    }
}
