/*
 * Checks what a stage does to the player and the room when it starts and when it completes.
 * LevelStageTests covers input, slow motion, weapons, auto-completion and repeated reports;
 * StageDoorTests covers stages with a chest, a door or money. Stage fields are set in the tweak
 * callback of BuildLevel, which runs before the level is initialised. Each Arrive ends one leg of
 * a walk, so a stage with a door needs an Arrive to reach it, C_KICK_FRAMES for the kick and a
 * second Arrive to reach the start point.
 */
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
        // Switched off beforehand so that the last check proves the stage's start switched it on.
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
        // Separates a stage that started and stayed open from one that did not start at all, which
        // would also read as not completed.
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
        // Leaves time for a completion that would come some frames after the last death.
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
        // Slow motion is on before the last kill, so a target scale of 1 afterwards shows that the
        // completion ended it.
        SlowmotionApplier.EnableSlowmotion();
        KillAll(0);
        Assert.True(Level.LevelFinished);
        Assert.Equal(Stages[0].FinishPosition!.Position with { Y = 0 }, Player.Navigation!.Target);
        // No frame has run since the kill, so the player has only just set off for the finish
        // point. The level counts as finished without waiting for the arrival.
        Assert.True(Player.Navigation.IsMoving);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
        Assert.False(Player.Health!.CanBeDamaged);
    }

    [Fact]
    public void The_start_allows_weapon_switching_and_the_completion_reloads_quickly()
    {
        PlayerWeaponController arsenal = null!;
        WeaponManager holder = null!;
        // The extra callback runs inside the scene load, after the player and stages exist and
        // before Level.Initialize, so the level finds the weapon parts in place.
        BuildLevel(new[] { 1, 1 }, extra: _ =>
        {
            arsenal = Player.SceneObject.AddComponent<PlayerWeaponController>();
            Player._weaponController = arsenal;
            holder = Player.SceneObject.AddComponent<WeaponManager>();
            holder._unit = Player;
            Player._weaponManager = holder;
        });
        holder.SpawnAndApplyWeapon(Combat.CombatKit.GunTemplate(Combat.CombatKit.Config()));
        var gun = holder.CurrentWeapon!;
        int fast = 0, slow = 0;
        gun.OnFastReload.AddListener(() => fast++);
        gun.OnReload.AddListener(() => slow++);
        arsenal.CanSwitchWeapons = false;

        Level.StartLevel();
        // Checked before Arrive: switching is allowed as soon as the walk to the stage begins, not
        // when the stage itself starts.
        Assert.True(arsenal.CanSwitchWeapons);
        Arrive();
        KillAll(0);
        Assert.Equal((1, 0), (fast, slow));
    }

    [Fact]
    public void A_late_all_killed_report_does_not_complete_the_stage_twice()
    {
        // The third stage is there to expose a double completion: a second one for stage 0 would
        // carry the level past Stages[1] to Stages[2].
        BuildLevel(new[] { 2, 1, 1 });
        Level.StartLevel();
        Arrive();
        var first = Enemies[0][0];
        first.Health!.ForceKill();
        first.Health.ForceKill(); // one death reported twice: the other enemy still stands
        Assert.False(Stages[0].IsCompleting);
        Kill(Enemies[0][1]);
        Assert.True(Stages[0].IsStageCompleted);
        Assert.Same(Stages[1], Level.CurrentStage);
        Stages[0].CompleteStage(); // a late report
        Frames(2);
        Assert.Same(Stages[1], Level.CurrentStage);
        Assert.Single(Heard, h => h == "stage completed 0");
    }

    [Fact]
    public void A_completed_stage_refuses_to_start_again()
    {
        BuildLevel(new[] { 0, 0 });
        Level.StartLevel();
        Arrive();
        Stages[0].CompleteStage();
        int starts = 0;
        // Added after the first start, so the count holds only restarts and must stay at zero.
        Stages[0].OnStageStarted.AddListener(() => starts++);
        Stages[0].StartStage();
        Frames(2);
        Assert.Equal(0, starts);
    }
}

public class StageDoorTests : LevelWorldTest
{
    // a chest in the room whose kick starts its payout
    static ChestLogic AddChest(Transform room)
    {
        var o = new SceneObject("chest", room);
        o.Transform.Position = new Vector3(3, 0, -8);
        var kickable = o.AddComponent<KickableObject>();
        var chest = o.AddComponent<ChestLogic>();
        chest._kickableObject = kickable;
        // Links the kick to the payout. Without it a kicked chest would not begin its reward, and
        // a stage waiting for that reward would not complete.
        kickable.OnDoorKicked.AddListener(chest.ApplyReward);
        return chest;
    }

    [Fact]
    public void Completion_kicks_the_chest_waits_for_its_reward_then_returns_the_base_camera()
    {
        CameraController cameras = null!;
        ChestLogic chest = null!;
        BuildLevel(new[] { 1, 1 }, (i, s) =>
        {
            // The tweak is called for both stages, but only the first gets a chest.
            if (i != 0) return;
            chest = AddChest(s.Transform);
            chest._delay = 1f;
        }, extra: _ =>
        {
            cameras = new SceneObject("cameras").AddComponent<CameraController>();
            cameras._baseCamera = new SceneObject("base camera");
            cameras._closeCamera = new SceneObject("close camera");
            Config._cameraController = cameras;
        });
        Assert.Same(Stages[0], chest.CurrentStage);
        Level.StartLevel();
        Arrive();
        // Leaves the base camera inactive, so its return can be seen and timed against the payout
        // below.
        cameras.EnableCloseCamera();

        KillAll(0);
        Assert.Equal(chest.KickableObject!.KickPosition with { Y = 0 }, Player.Navigation!.Target);
        Arrive();
        Frames(C_KICK_FRAMES);
        Assert.True(chest.KickableObject.IsKicked);
        // Together with the checks after the next frames, this shows that the stage waits for the
        // payout and not just for the kick.
        Assert.False(Stages[0].IsStageCompleted); // the chest still pauses over its payout
        Assert.False(cameras._baseCamera!.ActiveSelf);
        Frames(50);
        Assert.True(chest.IsPayoutFinished); // a chest with nothing on it still lets its stage end
        Assert.True(Stages[0].IsStageCompleted);
        Assert.True(cameras._baseCamera.ActiveSelf);
        Assert.False(cameras._closeCamera!.ActiveSelf);
        Assert.Same(Stages[1], Level.CurrentStage);
    }

    [Fact]
    public void A_completion_under_way_ignores_further_reports_and_kicks_the_chest_once()
    {
        ChestLogic chest = null!;
        BuildLevel(new[] { 1, 1 }, (i, s) =>
        {
            if (i != 0) return;
            chest = AddChest(s.Transform);
        });
        Level.StartLevel();
        Arrive();
        int madeSafe = 0;
        // Counts only changes to "cannot be damaged". The completion makes the player safe, so a
        // count above one would mean that it ran twice.
        Player.Health!.OnCanBeDamagedStateChanged.AddListener(v => { if (!v) madeSafe++; });
        KillAll(0);
        Stages[0].CompleteStage(); // a second report on the way to the chest
        Arrive();
        // Eight frames stop part-way through the kick. Eight more are enough for a kick that ran
        // on undisturbed, but not for one begun again after the second report.
        Frames(8);
        Stages[0].CompleteStage(); // and one during the kick: it must not start the kick over
        Frames(8);
        Assert.True(chest.KickableObject!.IsKicked, "the kick was started over");
        Assert.Equal(1, madeSafe);
        Frames(100);
        Assert.True(Stages[0].IsStageCompleted);
        Assert.Single(Heard, h => h == "stage completed 0");
    }

    [Fact]
    public void A_stage_registers_itself_with_its_doors_choice()
    {
        // The door is built before the tweak runs, so the choice can be added here and is in place
        // when the stage is initialised.
        BuildLevel(new[] { 1 }, (_, s) => s._stageDoor!._choosableDoor = s._stageDoor.SceneObject.AddComponent<ChoosableDoor>(), doors: true);
        Assert.Same(Stages[0], Stages[0].StageDoor!.ChoosableDoor!.Stage);
    }

    [Fact]
    public void The_player_kicks_the_door_which_releases_the_enemies_before_the_walk_in()
    {
        BuildLevel(new[] { 1, 1 }, doors: true);
        var door = Stages[0].StageDoor!;
        var enemy = Enemies[0][0];
        Assert.True(door.CanBeKicked);
        Assert.False(Stages[1].StageDoor!.CanBeKicked); // only the first door before its stage starts

        Level.StartLevel();
        // For stage 0 the start point is at z = -4, the door at -2 and the kick spot at -1. Coming
        // from z = 5, the player reaches the kick spot first.
        Assert.Equal(door.KickPosition with { Y = 0 }, Player.Navigation!.Target);
        Arrive();
        Frames(C_KICK_FRAMES);
        Assert.True(door.IsKicked);
        // The kick alone releases the enemies: they are visible and can be hurt while the stage
        // still counts as not started.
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
        // Only the frame is switched off. The door stays active itself but is inactive through its
        // parent, and that must be enough to leave it out.
        BuildLevel(new[] { 1 }, (_, s) => s._stageDoor!.Transform.Parent!.SceneObject.SetActive(false), doors: true);
        Level.StartLevel();
        Assert.Equal(Stages[0].StartPosition!.Position with { Y = 0 }, Player.Navigation!.Target);
        // Long enough for a whole kick, so an enemy still hidden afterwards shows that no kick
        // took place.
        Frames(C_KICK_FRAMES);
        Assert.False(Enemies[0][0].Model!.ActiveSelf);
        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        Assert.False(Stages[0].StageDoor!.IsKicked);
        // With no kick to release them, the enemies appear one frame after the stage's start.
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
        // The walk is under way here, so starting the level is not enough to make money
        // collectable.
        Frames(2);
        Assert.All(money, c => Assert.False(c.Enabled));
        Arrive();
        Assert.All(money, c => Assert.True(c.Enabled));
    }
}
