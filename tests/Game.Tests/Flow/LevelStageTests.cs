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

public class StageDoorTests : LevelWorldTest
{
    [Fact]
    public void The_player_kicks_the_door_which_releases_the_enemies_before_the_walk_in()
    {
        BuildLevel(new[] { 1, 1 }, doors: true);
        var door = Stages[0].StageDoor!;
        var enemy = Enemies[0][0];
        Assert.True(door.CanBeKicked);
        Assert.False(Stages[1].StageDoor!.CanBeKicked); // only the first door before its stage starts

        Level.StartLevel();
        Assert.Equal(door.KickPosition with { Y = 0 }, Player.Navigation!.Target);
        Arrive();
        Frames(C_KICK_FRAMES);
        Assert.True(door.IsKicked);
        Assert.True(enemy.Model!.ActiveSelf);
        Assert.True(enemy.Health!.CanBeDamaged);
        Assert.False(Stages[0].IsStageStarted);
        Assert.Equal(Stages[0].StartPosition!.Position with { Y = 0 }, Player.Navigation.Target);

        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        KillAll(0);
        Frames(1);
        Assert.True(Stages[1].StageDoor!.CanBeKicked);
        KickThrough();
        Assert.True(Stages[1].IsStageStarted);
    }

    [Fact]
    public void A_door_in_an_inactive_frame_is_walked_past_and_its_enemies_wait_for_the_start()
    {
        BuildLevel(new[] { 1 }, (_, s) => s._stageDoor!.Transform.Parent!.SceneObject.SetActive(false), doors: true);
        Level.StartLevel();
        Assert.Equal(Stages[0].StartPosition!.Position with { Y = 0 }, Player.Navigation!.Target);
        Frames(C_KICK_FRAMES);
        Assert.False(Enemies[0][0].Model!.ActiveSelf);
        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        Assert.False(Stages[0].StageDoor!.IsKicked);
        Frames(1);
        Assert.True(Enemies[0][0].Model!.ActiveSelf);
    }

    [Fact]
    public void Money_is_collectable_only_from_the_stage_start()
    {
        var money = new List<SphereCollider>();
        BuildLevel(new[] { 1 }, (_, s) =>
        {
            for (int i = 0; i < 2; i++)
            {
                var o = new SceneObject("money " + i, s.Transform);
                var pickup = o.AddComponent<MoneyObject>();
                pickup._collider = o.AddComponent<SphereCollider>();
                money.Add((SphereCollider)pickup._collider);
            }
        });
        Assert.All(money, c => Assert.False(c.Enabled));
        Level.StartLevel();
        Frames(2);
        Assert.All(money, c => Assert.False(c.Enabled));
        Arrive();
        Assert.All(money, c => Assert.True(c.Enabled));
    }
}
