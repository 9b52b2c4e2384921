using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class LevelStageTests : LevelWorldTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_gives_the_player_the_stages_input_state(bool inputEnabled)
    {
        BuildLevel(new[] { 1 }, (_, s) => s._playerInputEnabled = inputEnabled);
        SlowmotionApplier.CanBeApplied = false;
        Level.StartLevel();
        Assert.Equal(Stages[0].StartPosition!.Position with { Y = 0 }, Player.Navigation!.Target);
        Assert.False(Player.Input!.IsEnabled);
        Arrive();
        Assert.Equal(inputEnabled, Player.Input.IsEnabled);
        Assert.True(SlowmotionApplier.CanBeApplied);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]  // enemies make auto-completion moot
    [InlineData(false, 0, false)]
    public void Auto_completion_applies_only_to_a_stage_without_enemies(bool autoComplete, int enemies, bool completed)
    {
        BuildLevel(new[] { enemies }, (_, s) => s._autoComplete = autoComplete);
        Level.StartLevel();
        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        Assert.Equal(completed, Stages[0].IsStageCompleted);
    }

    [Fact]
    public void A_stage_that_does_not_finish_on_kills_completes_only_when_told()
    {
        BuildLevel(new[] { 1 }, (_, s) => s._finishStageWhenAllEnemiesKilled = false);
        Level.StartLevel();
        Arrive();
        KillAll(0);
        Frames(3);
        Assert.False(Stages[0].IsStageCompleted);
        Stages[0].CompleteStage();
        Assert.True(Stages[0].IsStageCompleted);
        Assert.True(Level.LevelFinished);
    }

    [Fact]
    public void The_final_stage_sends_the_player_to_its_finish_point_as_the_level_ends()
    {
        BuildLevel(new[] { 1, 1 }, (i, s) => s._isFinalStage = i == 0);
        Level.StartLevel();
        Arrive();
        SlowmotionApplier.EnableSlowmotion();
        KillAll(0);
        Assert.True(Level.LevelFinished);
        Assert.Equal(Stages[0].FinishPosition!.Position with { Y = 0 }, Player.Navigation!.Target);
        Assert.True(Player.Navigation.IsMoving);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
        Assert.False(Player.Health!.CanBeDamaged);
    }

    [Fact]
    public void A_completed_stage_refuses_to_start_again()
    {
        BuildLevel(new[] { 0, 0 });
        Level.StartLevel();
        Arrive();
        Stages[0].CompleteStage();
        int starts = 0;
        Stages[0].OnStageStarted.AddListener(() => starts++);
        Stages[0].StartStage();
        Frames(2);
        Assert.Equal(0, starts);
    }
}
