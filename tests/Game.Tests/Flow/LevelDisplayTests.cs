/*
 * Tests the parts that show level progress and pass on its end: stage marks, the level label, and
 * the relays for win, lose and level complete. LevelDisplayTests loads the Loader scene where it
 * needs one and sets up components by hand, while LevelEndRelayTests builds bare scenes in code.
 * The delay before a result is shown is static in WinRelatedEvent, so it is shared by the relays
 * and carries over from scene to scene.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class LevelDisplayTests : FlowTest
{
    [Fact]
    public void Stage_marks_follow_the_levels_stage_count_and_fill_as_stages_start_and_complete()
    {
        SceneManager.LoadScene("Loader");
        Frames(1);
        var manager = Find<LevelManager>();
        manager.LevelContainer!.Levels = new[] { new SceneField("TwoMarks") };
        var parent = new SceneObject("marks").Transform;
        var counter = new SceneObject("counter").AddComponent<StageCounter>();
        counter._levelManager = manager;
        counter._indicatorsParent = parent;
        // A template built in code takes the place of a content file. It must attach the mark to
        // the parent it is given, which the Assert.Same check below depends on.
        counter._indicatorTemplate = new Template("Mark", p =>
        {
            var o = new SceneObject("mark", p);
            var ind = o.AddComponent<StageIndicator>();
            ind._indicatorFill = new SceneObject("fill", o.Transform).AddComponent<UiImage>();
            return o;
        });
        manager.LoadLevel(0);
        // The marks are made only once the level has loaded, since their number comes from the
        // level.
        FramesUntil(() => counter.Indicators.Count > 0);
        Frames(1);

        var level = manager.Level!;
        Assert.Equal(2, counter.Indicators.Count);
        Assert.All(counter.Indicators, i => Assert.Same(parent, i.Transform.Parent));
        // Reads the marks anew on each call, giving one number per mark in order, such as "0.5 0".
        var fills = () => string.Join(" ", counter.Indicators.Select(i => i.FillAmount));

        // The events are raised directly on the level, so no stage has to be played: a start fills
        // the current mark to half, a completion fills it fully and moves on to the next.
        level.OnStageStart.Invoke();
        Assert.Equal("0.5 0", fills());
        level.OnStageComplete.Invoke();
        level.OnStageComplete.Invoke(); // a stage without a start event goes straight to full
        Assert.Equal("1 1", fills());
        level.OnStageStart.Invoke();    // a third stage has no mark: nothing changes
        level.OnStageComplete.Invoke();
        Assert.Equal("1 1", fills());
    }

    [Fact]
    public void Level_label_shows_completed_levels_plus_one()
    {
        GameSaver.Save.LevelsData.PassThrough = 3;
        var label = new SceneObject("label").AddComponent<LevelNumberIndicator>();
        label._text = new SceneObject("text").AddComponent<UiText>();
        Frames(1);
        Assert.Equal("lvl 4", label._text.Text);
    }

    [Fact]
    public void A_result_during_the_delay_is_ignored_and_the_delay_runs_in_real_time()
    {
        SceneManager.LoadScene("Loader");
        Frames(1);
        var relay = new SceneObject("relay").AddComponent<WinRelatedEvent>();
        var heard = new List<string>();
        relay.OnWinEvent.AddListener(() => heard.Add("win"));
        relay.OnLoseEvent.AddListener(() => heard.Add("lose"));
        // Set after the relay has had its first frame, because a relay also sets this shared delay
        // when it is created.
        WinRelatedEvent.SetDelay(0.5f);
        Time.TimeScale = 0.1f;

        relay.InvokeEvent(true);
        // Arrives while the win is still waiting, so it must neither replace the win nor queue
        // behind it.
        relay.InvokeEvent(false);
        // 29 frames are just short of half a real second, and two more pass it. In game time at
        // scale 0.1 the wait would be five seconds.
        Frames(29);
        Assert.Empty(heard);
        Frames(2);
        Assert.Equal(new[] { "win" }, heard);

        // Once the first result is out, the relay takes a new one.
        relay.InvokeEvent(false);
        Frames(31);
        Assert.Equal(new[] { "win", "lose" }, heard);
    }
}

public class LevelEndRelayTests : GameTest
{
    [Fact]
    public void The_scenes_finish_delay_beats_the_relays_own_and_outlives_a_reload()
    {
        LoadSingle("with delay", _ =>
        {
            // The relay asks for 2 seconds and the scene's FinishScreenDelay for 0.5; the scene's
            // value has to win although the relay is created first.
            new SceneObject("relay").AddComponent<WinRelatedEvent>()._delay = 2f;
            new SceneObject("delay").AddComponent<FinishScreenDelay>()._delay = 0.5f;
        });
        Frames(1);
        Assert.Equal(0.5f, WinRelatedEvent.DelayBeforeShow);

        // This scene has nothing that sets a delay, so the value read afterwards can only come
        // from the scene before.
        LoadSingle("bare", _ => new SceneObject("nothing"));
        Frames(1);
        Assert.Equal(0.5f, WinRelatedEvent.DelayBeforeShow);

        LoadSingle("two relays", _ =>
        {
            new SceneObject("first").AddComponent<WinRelatedEvent>()._delay = 1f;
            new SceneObject("second").AddComponent<WinRelatedEvent>()._delay = 3f;
        });
        Frames(1);
        Assert.Equal(3f, WinRelatedEvent.DelayBeforeShow); // without a scene delay the last relay created sets it
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_levels_first_finish_is_final_and_level_complete_follows_only_a_win(bool won)
    {
        DoorKickLevel level = null!;
        OnLevelCompleteEvent relay = null!;
        LoadSingle("level", _ =>
        {
            level = new SceneObject("level").AddComponent<DoorKickLevel>();
            relay = new SceneObject("relay").AddComponent<OnLevelCompleteEvent>();
            relay._doorKickLevel = level;
        });
        int completes = 0, finishes = 0;
        relay.OnLevelComplete.AddListener(() => completes++);
        level.OnLevelFinished.AddListener(() => finishes++);

        // The first call decides the result. The second tries to reverse it and the third repeats
        // it, so a second finish event would be caught whichever way the level ended.
        level.FinishLevel(won);
        // a booby trap after the win, a room cleared after the death: nothing changes
        level.FinishLevel(!won);
        level.FinishLevel(won);
        Assert.Equal(won, level.IsLevelSuccessed);
        Assert.Equal(1, finishes);
        // After a loss the later win must not raise level complete either, so the count stays 0.
        Assert.Equal(won ? 1 : 0, completes);
    }
}
