/*
 * Checks how a DoorKickLevel leads the player through its stages, and when it declares the level
 * won or lost. A test calls BuildLevel first, since that fills Player, Level, Stages and Enemies,
 * then starts the level or a stage and moves time on with Arrive and Frames. Stages end through
 * KillAll, Kill or CompleteStage. Several tests compare Heard, a log written by listeners on the
 * stages and the level, so the order of events is checked as well as the final state.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class LevelSequencingTests : LevelWorldTest
{
    [Fact]
    public void Stages_run_in_order_and_the_last_one_wins_the_level()
    {
        BuildLevel(new[] { 1, 2 });
        Assert.True(Level.IsInitialized);
        Assert.Same(Player, Level.PlayerUnit);
        // BuildLevel gives the player no position of its own, so (0, 0, 5) can only come from the
        // level's start point being applied during initialisation.
        Assert.Equal(new Vector3(0, 0, 5), Player.Transform.Position);
        Assert.Equal(Stages, Level.Stages);

        Level.StartLevel();
        Assert.True(Level.LevelStarted);
        Assert.Same(Stages[0], Level.CurrentStage);
        // Without a navigation grid the player stays where it is, so these frames leave the walk
        // unfinished however many are run.
        Frames(3);
        Assert.False(Stages[0].IsStageStarted); // still walking to its start point
        Assert.False(Player.Input!.IsEnabled);

        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        Assert.True(Player.Input.IsEnabled);
        Assert.True(Player.Health!.CanBeDamaged);

        KillAll(0);
        // No frame has run since the kill: completing a stage moves the level on within the same
        // call.
        Assert.Equal(1, Level.CurrentStageIndex);
        Assert.False(Player.Health.CanBeDamaged); // safe between stages
        Frames(2);
        Arrive();
        Assert.True(Stages[1].IsStageStarted);
        Assert.True(Player.Health.CanBeDamaged);

        KillAll(1);
        Assert.True(Level.LevelFinished);
        Assert.True(Level.IsLevelSuccessed);
        Assert.False(Player.Input.IsEnabled);
        // The listeners read CurrentStageIndex at the moment of the event. "level stage complete
        // 0" therefore shows that the level reports a completion before it moves its index on to
        // 1.
        Assert.Equal(new[]
        {
            "stage started 0", "level stage start 0",
            "stage completed 0", "level stage complete 0",
            "stage started 1", "level stage start 1",
            "stage completed 1", "level stage complete 1", "level finished True",
        }, Heard);
    }

    [Theory]
    [InlineData(0, 3, true, 1)]   // a final stage ends the level although stages follow
    [InlineData(-1, 2, true, 2)]  // the last stage ends it unmarked
    [InlineData(-1, 2, false, 1)] // a middle stage moves on
    public void Completion_finishes_on_the_final_or_last_stage(int finalIndex, int stageCount, bool finishes, int completions)
    {
        // An index of -1 matches no stage, so none is marked final. The array holds zeros, so no
        // stage has enemies and only the explicit CompleteStage calls end them.
        BuildLevel(new int[stageCount], (i, s) => s._isFinalStage = i == finalIndex);
        Level.StartLevel();
        for (int i = 0; i < completions; i++)
        {
            Arrive();
            // CurrentStage is read afresh in each pass. With two completions the first pass ends
            // stage 0, which makes stage 1 current, and the second ends stage 1.
            Level.CurrentStage!.CompleteStage();
        }
        Assert.Equal(finishes, Level.LevelFinished);
        Assert.Equal(finishes, Heard.Contains("level finished True"));
    }

    [Fact]
    public void An_inactive_stage_is_skipped_entirely()
    {
        // The tweak runs before Level.Initialize, so stage 1 is already inactive when the level
        // gathers its list.
        BuildLevel(new[] { 0, 0, 0 }, (i, s) => { if (i == 1) s.SceneObject.SetActive(false); });
        Assert.Equal(new[] { Stages[0], Stages[2] }, Level.Stages);
        Assert.False(Stages[1].IsInitialized);
        Level.StartLevel();
        Arrive();
        Stages[0].CompleteStage();
        Assert.Same(Stages[2], Level.CurrentStage);
        // The index counts places in Level.Stages, not build numbers: stage 2 sits at place 1 of
        // the shortened list.
        Assert.Equal(1, Level.CurrentStageIndex);
    }

    [Fact]
    public void The_players_death_fails_the_level_and_keeps_input_off()
    {
        BuildLevel(new[] { 1 });
        Level.StartLevel();
        Arrive();
        Assert.True(Player.Input!.IsEnabled);
        Player.Health!.ForceKill();
        Assert.True(Level.LevelFinished);
        Assert.False(Level.IsLevelSuccessed);
        Assert.False(Player.Input.IsEnabled);
        // Gives anything still waiting on a later frame the chance to switch the input back on,
        // which the next check would catch.
        Frames(5);
        Assert.False(Player.Input.IsEnabled);
        Assert.Equal("level finished False", Heard[^1]);
    }

    [Theory]
    [InlineData(1)] // the room was the last one
    [InlineData(2)] // another room follows
    public void A_room_cleared_after_the_players_death_leaves_the_level_lost(int stageCount)
    {
        // A bullet still in flight can kill the last enemy after the player has died.
        BuildLevel(Enumerable.Repeat(1, stageCount).ToArray());
        Level.StartLevel();
        Arrive();
        Player.Health!.ForceKill();
        KillAll(0);
        Frames(3);
        Assert.False(Stages[0].IsStageCompleted, "a dead player's room is not won");
        Assert.False(Level.IsLevelSuccessed);
        Assert.Same(Stages[0], Level.CurrentStage);
        // The prefix matches both True and False, so this also rules out a second, contradictory
        // result after the loss.
        Assert.Single(Heard, h => h.StartsWith("level finished", StringComparison.Ordinal));
    }

    [Fact]
    public void Starts_are_refused_out_of_range_and_while_one_runs()
    {
        BuildLevel(new[] { 1, 1 });
        // Two stages make 0 and 1 the valid indexes, and these calls try the nearest value on
        // either side. A refusal leaves CurrentStage null, so an index of 0 alone does not mean
        // that a stage is current.
        Assert.False(Level.StartStage(2));
        Assert.False(Level.StartStage(-1));
        Assert.Equal(0, Level.CurrentStageIndex);
        Assert.Null(Level.CurrentStage);

        Assert.True(Level.StartStage(0));
        Level.StartLevel(); // stage 0 is already being started
        Assert.False(Level.LevelStarted);
        Assert.False(Level.StartStage(1));
        Level.StartStage(Stages[1]);
        Assert.Same(Stages[0], Level.CurrentStage);
    }

    [Fact]
    public void A_door_chosen_the_frame_after_its_room_started_is_not_refused()
    {
        // A choice room opens its doors when it starts; the level's own wait sees that start one
        // frame later, and a tap in that frame must still start the chosen room.
        BuildLevel(new[] { 0, 1, 1 });
        Level.StartLevel();
        // Moves the player by hand because Arrive runs two frames, and the second would take the
        // test past the single frame it is about.
        var target = Player.Navigation!.Target;
        Player.Transform.Position = new Vector3(target.X, Player.Transform.Position.Y, target.Z);
        Frames(1);
        Assert.True(Stages[0].IsStageStarted);

        Level.StartStage(Stages[2]);
        Assert.Same(Stages[2], Level.CurrentStage);
        Assert.Equal(2, Level.CurrentStageIndex);
        Arrive();
        Assert.True(Stages[2].IsStageStarted);
        // Jumping to stage 2 leaves stage 0 started but not completed, so no completion is logged
        // for it.
        Assert.Equal(new[] { "stage started 0", "level stage start 0", "stage started 2", "level stage start 2" }, Heard);
    }

    [Fact]
    public void A_stage_outside_the_list_is_followed_by_the_first_one()
    {
        BuildLevel(new[] { 0, 0 }, extra: _ =>
        {
            // Created without the level as its parent, so it does not join Level.Stages and has to
            // be linked through SetupLevel below.
            var stray = new SceneObject("stray").AddComponent<LevelStage>();
            stray._startPosition = new SceneObject("stray start").Transform;
        });
        var stray = SceneManager.GetActiveScene().FindComponents<LevelStage>().Single(s => s.Name == "stray");
        stray.SetupLevel(Level);
        Level.StartStage(stray);
        // -1 says that the current stage is not in the list. One step on from there is index 0,
        // which is why the first stage follows.
        Assert.Equal(-1, Level.CurrentStageIndex);
        Arrive();
        Assert.True(stray.IsStageStarted);
        Stages[1].CompleteStage(); // any stage's completion moves on from the current one
        Assert.Same(Stages[0], Level.CurrentStage);
        Assert.Equal(0, Level.CurrentStageIndex);
    }

    [Fact]
    public void A_stage_that_completes_as_it_starts_still_leads_to_the_next()
    {
        BuildLevel(new[] { 0, 1 }, (i, s) => s._autoComplete = i == 0);
        Level.StartLevel();
        Arrive(); // stage 0 starts and completes in the same step, before the level has seen it start
        Assert.True(Stages[0].IsStageCompleted);
        Frames(1);
        Assert.Same(Stages[1], Level.CurrentStage);
        Arrive();
        Assert.True(Stages[1].IsStageStarted);
        // There is no "level stage start 0": the level looks for the start a frame later, when the
        // stage is already complete.
        Assert.Equal(new[]
        {
            "stage started 0", "stage completed 0", "level stage complete 0",
            "stage started 1", "level stage start 1",
        }, Heard);
    }

    [Fact]
    public void A_stage_whose_enemies_die_during_the_walk_still_leads_to_the_next()
    {
        BuildLevel(new[] { 1, 1 });
        Level.StartLevel();
        Frames(2);
        // The kill lands while the player is still walking, so the level must notice a completion
        // for a stage whose start it is still waiting for.
        Kill(Enemies[0][0]);
        Assert.True(Stages[0].IsStageCompleted);
        Assert.False(Stages[0].IsStageStarted);
        Frames(2);
        Assert.Same(Stages[1], Level.CurrentStage);
        Arrive();
        Assert.True(Stages[1].IsStageStarted);
        Assert.Equal(new[] { "stage completed 0", "level stage complete 0", "stage started 1", "level stage start 1" }, Heard);
    }
}
