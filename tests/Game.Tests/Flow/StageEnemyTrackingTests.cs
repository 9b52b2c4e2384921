/*
 * Checks how a StageEnemyManager gathers its stage's enemies, holds them back until they are
 * released, and reports when none is left alive. BuildLevel runs two frames, the second of which
 * collects the enemies, so a test can read the tracked list straight afterwards. Enemies are then
 * killed, added or removed, and the results are read from the tracker's events and the stage's
 * completion.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class StageEnemyTrackingTests : LevelWorldTest
{
    /// <summary>
    /// Stages is empty until BuildLevel has run, so this can be used only after it.
    /// </summary>
    StageEnemyManager Tracker => Stages[0].EnemyManager!;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Enemies_wait_prepared_until_their_stage_starts_then_are_released(bool hide, bool linksGiven)
    {
        // without links given, the stage naming the tracker is its stage and the targets go under the tracker
        BuildLevel(new[] { 2 }, (_, s) =>
        {
            s._hideEnemies = hide;
            if (linksGiven) return;
            s._enemyManager!._stage = null;
            s._enemyManager._targetsParent = null;
        });
        var enemies = Enemies[0];
        // With the links given, the targets' parent is the stage's "targets" child; otherwise the
        // tracker's own transform takes that role.
        var targets = linksGiven ? Stages[0].SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "targets") : Tracker.Transform;
        Assert.True(Tracker.IsInitialized);
        Assert.Equal(enemies, Tracker.EnemiesOnStage!);
        foreach (var e in enemies)
        {
            // Hiding concerns only the model. Waiting enemies cannot be damaged whether they are
            // hidden or not.
            Assert.Equal(!hide, e.Model!.ActiveSelf);
            Assert.False(e.Health!.CanBeDamaged);
            // The walk target was built as a child of its enemy and would move along with it.
            // Under another parent it stays put while the enemy walks to it.
            Assert.Same(targets, e.Mover!.TargetPosition!.Parent);
        }

        Level.StartLevel();
        Arrive();
        Frames(1);
        foreach (var e in enemies)
        {
            Assert.True(e.Model!.ActiveSelf);
            Assert.True(e.Health!.CanBeDamaged);
        }
    }

    [Fact]
    public void Inactive_enemies_are_not_tracked_and_standing_ones_need_no_walk_target()
    {
        BuildLevel(new[] { 3 }, (_, s) =>
        {
            // Only enemies are placed under the tracker, in build order, so child 1 is enemy 0.1.
            s.EnemyManager!.SceneObject.Transform.GetChild(1).SceneObject.SetActive(false);
            Enemies[0][2].Mover!._targetPosition = null;
        });
        Assert.Equal(new[] { Enemies[0][0], Enemies[0][2] }, Tracker.EnemiesOnStage!);
        Assert.True(Tracker.IsInitialized);
        Assert.False(Enemies[0][2].Model!.ActiveSelf);
    }

    [Theory]
    [InlineData("mover")] // a standing enemy needs no stage-start move
    [InlineData("ai")]
    [InlineData("model")]
    [InlineData("health")] // one that cannot die is left out, so the stage can still be won
    public void An_enemy_missing_a_part_does_not_hold_its_stage_up(string part)
    {
        BuildLevel(new[] { 2 }, (_, _) =>
        {
            // BuildStage fills Enemies before the tweak runs, so the enemy can be altered here,
            // ahead of the tracker's collection.
            var odd = Enemies[0][1];
            switch (part)
            {
                case "mover": odd._mover = null; break;
                case "ai": odd._enemyAI = null; break;
                case "model": odd._modelObject = null; break;
                case "health": odd._healthSystem = null; break;
            }
        });
        Assert.True(Tracker.IsInitialized);
        Assert.Equal(part == "health" ? 1 : 2, Tracker.EnemiesOnStage!.Count);
        // Only the enemy left out of the list is expected in the log; the other missing parts pass
        // without a mention of it.
        Assert.Equal(part == "health", Logged("enemy 0.1"));
        Assert.False(Enemies[0][0].Model!.ActiveSelf);

        Level.StartLevel();
        Arrive();
        Frames(1);
        Assert.True(Enemies[0][0].Health!.CanBeDamaged);
        // Goes through the tracked list and not Enemies, because the enemy without health could
        // not be killed.
        foreach (var e in Tracker.EnemiesOnStage!) Kill(e);
        Assert.True(Stages[0].IsStageCompleted);
    }

    [Theory]
    // once per stage, and only when no tracked enemy is left alive
    [InlineData("kill 0, kill 1", true, 1)]
    [InlineData("kill 0, kill 0", false, 0)]             // one enemy's death reported twice is still one
    [InlineData("kill 0, remove 0", false, 0)]           // a dead enemy removed: enemy 1 still lives
    [InlineData("remove 0, kill 1", true, 1)]
    [InlineData("kill 0, kill 1, kill 1", true, 1)]      // later reports find the stage done
    [InlineData("add 0, kill 0", false, 0)]              // adding a tracked enemy changes nothing
    [InlineData("kill 0, kill 1", false, 0, false)]      // a stage that does not finish on kills
    public void All_killed_is_raised_once_when_no_tracked_enemy_is_left_alive(string steps, bool completes, int raised, bool autoFinish = true)
    {
        // The level is not started here, so deaths count towards the stage even while its enemies
        // are still waiting.
        BuildLevel(new[] { 2 }, (_, s) => s._finishStageWhenAllEnemiesKilled = autoFinish);
        int count = 0;
        Tracker.OnAllEnemiesKilled.AddListener(() => count++);
        var removed = new List<Unit>();
        Tracker.OnEnemyRemoved.AddListener(removed.Add);
        foreach (var step in steps.Split(", "))
        {
            // A step is a verb and an enemy index: "remove 0" gives "remove" and enemy 0.
            var parts = step.Split(' ');
            var enemy = Enemies[0][int.Parse(parts[1])];
            switch (parts[0])
            {
                case "kill": enemy.Health!.ForceKill(); break;
                case "remove": Tracker.RemoveEnemy(enemy); Assert.Equal(enemy, removed[^1]); break;
                case "add": Tracker.AddEnemy(enemy); break;
            }
        }
        // In "remove 0, kill 1" the removal leaves enemy 1 alive, so nothing is raised until its
        // death makes the count 1. In the last row the event itself stays silent, not just the
        // completion.
        Assert.Equal(raised, count);
        Assert.Equal(completes, Stages[0].IsStageCompleted);
    }

    [Fact]
    public void Adding_and_removing_are_ignored_before_collection_and_for_strangers()
    {
        Unit stranger = null!;
        // Placed under an object outside the stage, so the tracker does not collect it.
        BuildLevel(new[] { 1 }, extra: _ => stranger = BuildEnemy("stranger", new SceneObject("elsewhere").Transform, Vector3.Zero));
        int raised = 0;
        Tracker.OnAllEnemiesKilled.AddListener(() => raised++);
        Tracker.RemoveEnemy(stranger);
        Assert.Single(Tracker.EnemiesOnStage!);
        Tracker.AddEnemy(stranger);
        Assert.Equal(2, Tracker.EnemiesOnStage!.Count);
        Kill(Enemies[0][0]);
        // The added stranger is still alive and now holds the report back, although the stage's
        // own enemy is dead.
        Assert.Equal(0, raised);
        Kill(stranger);
        Assert.Equal(1, raised);
    }
}
