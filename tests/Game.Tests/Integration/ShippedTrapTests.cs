/*
 * Reproduces particular moments on the shipped levels and checks the rules that must hold there. A
 * test writes a save through Boot, lets Until run frames with the autoplayer up to the wanted
 * moment, then acts directly on the player, the enemies or the buttons. After that it usually runs
 * on with play: false, so that no tap of the autoplayer disturbs what is being watched. Level,
 * Player and Find search the loaded scenes anew on each use, so they follow a reload, while
 * objects held in locals do not.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>
/// The rule traps a player met, played on the shipped levels: the autoplayer brings the game to
/// the moment, then the test does what the player did and watches what follows.
/// </summary>
public sealed class ShippedTrapTests : FullGameRun
{
    AutoPlayer _auto = new(AutoplayMode.Win);

    static T? Find<T>() where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>()).FirstOrDefault();

    /// <summary>
    /// Null while the level is still loading, so conditions given to Until can poll it; Level
    /// throws instead and is for use once loading is over.
    /// </summary>
    static DoorKickLevel? LevelOrNull => Find<LevelManager>() is { IsLevelLoaded: true } m ? m.LevelConfig?.Level : null;
    static DoorKickLevel Level => LevelOrNull ?? throw new InvalidOperationException("no level loaded");
    static PlayerUnit Player => Level.PlayerUnit!;
    static float SlowScale => Content.Asset<SlomotionConfig>("config/Slowmotion.json").SlowMotionCoef;

    /// <summary>Loads the main scene with the save of a player sent to the level scene <paramref name="name"/> (the lesson done).</summary>
    void Boot(string name, List<int>? guns = null, int seed = 1)
    {
        // The index doubles as the number of levels already won: a name at index 3 is reached by a
        // player with three wins. A missing name gives -1, which the assert stops.
        int index = Array.IndexOf(ShippedLevelNames(), name);
        Assert.True(index >= 0, $"{name} is not in the level list");
        Boot(index, guns, seed);
    }

    /// <summary>Loads the main scene with the save of a player who has won <paramref name="level"/> levels (the lesson done).</summary>
    void Boot(int level, List<int>? guns = null, int seed = 1)
    {
        var l = GameSaver.Save.LevelsData;
        l.Level = l.PassThrough = l.LastPlayedLevel = level;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        // With guns left null, the save keeps the weapons it already has.
        if (guns != null) GameSaver.Save.WeaponsData.UnlockedWeapons = guns;
        GameSaver.SaveChanged();
        GameRandom.Seed(seed);
        LoadMainScene();
    }

    /// <summary>
    /// Leaves the save and the random numbers as they are, so a test can call it in mid-run as a
    /// restart. The one tick lets the load complete before the new autoplayer takes over.
    /// </summary>
    void LoadMainScene()
    {
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        _auto = new AutoPlayer(AutoplayMode.Win);
    }

    /// <summary>Plays frames (the autoplayer at the pointer when <paramref name="play"/>) until <paramref name="done"/> holds.</summary>
    void Until(Func<bool> done, string what, bool play = true, float dt = C_FRAME, Action? everyFrame = null)
    {
        // The limit counts ticks, not time: 7200 ticks are 120 seconds at C_FRAME but 720 seconds
        // at a dt of 0.1.
        for (int i = 0; i < C_MAX_FRAMES; i++)
        {
            // Tested before the tick, so a condition that already holds plays no frame and never
            // calls everyFrame.
            if (done()) return;
            Input.BeginFeed();
            if (play) _auto.Feed();
            GameLoop.Tick(dt);
            everyFrame?.Invoke();
        }
        Assert.Fail($"never: {what}; log:\n{string.Join("\n", Log.Recent.TakeLast(15))}");
    }

    /// <summary>
    /// The index alone is not enough, because a stage can be current before it has started. Index 0
    /// is the first room.
    /// </summary>
    void UntilStageStarted(int index) =>
        Until(() => LevelOrNull is { } l && l.CurrentStageIndex == index && l.CurrentStage is { IsStageStarted: true }, $"stage {index} started");

    /// <summary>
    /// Builds a new list on each call, so a caller that waits for deaths must call it again and not
    /// keep the result.
    /// </summary>
    static List<Unit> Alive(LevelStage stage) =>
        stage.EnemyManager!.EnemiesOnStage!.Where(e => e.Health is { IsAlive: true }).ToList();

    static void Swipe(Vector3 way)
    {
        // Goes past the pointer with a direction in the world. The leap must begin within this
        // call, before any tick, so a refused drag fails here and not in a later check.
        Player.Input!.HandleDrag(way);
        Assert.True(Player.DodgeController!.IsDodging, $"the swipe {way} did not start a leap");
    }

    /// <summary>
    /// The two cases put a leap on either side of the last kill: one starts after the room is
    /// empty, the other is still running when it empties.
    /// </summary>
    [Theory]
    [InlineData("a swipe on the way to the chest")]
    [InlineData("a leap under way at the last kill")]
    public void Once_a_room_is_cleared_slow_motion_stays_off_whatever_the_leaps_do(string how)
    {
        Boot("Level01");
        UntilStageStarted(1); // the room with the chest
        var stage = Level.CurrentStage!;
        // Stops one enemy short, so that the test decides when the last one dies. Single below
        // needs exactly one survivor.
        Until(() => Alive(stage).Count <= 1, "one enemy left");
        if (how == "a leap under way at the last kill")
        {
            // No tick runs between the leap and the damage, so the leap is certainly under way at
            // the kill.
            Swipe(Vector3.UnitX);
            var last = Alive(stage).Single().Health!;
            last.ApplyDamage(new DamageInfo(100, Vector3.UnitZ, 0f, last.Transform.Position));
        }
        else
        {
            Until(() => Alive(stage).Count == 0, "the room cleared");
            Swipe(-Vector3.UnitX);
        }
        Assert.Empty(Alive(stage));
        // Looks at the target scale and not at Time.TimeScale, and compares exactly: any value but
        // 1 on any frame until the finish fails.
        Until(() => Level.LevelFinished, "the level finished", play: false, everyFrame: () =>
            Assert.True(SlowmotionApplier.TargetTimeScale == 1f, $"slow motion came back ({SlowmotionApplier.TargetTimeScale}) after the room was cleared"));
        Assert.True(Level.IsLevelSuccessed);
    }

    [Fact]
    public void A_restart_during_a_leap_leaves_slow_motion_working_in_the_next_run()
    {
        Boot("Level01");
        UntilStageStarted(0);
        Swipe(Vector3.UnitX);
        // No tick has passed since the swipe, so the leap is cut off by the load. Unlike
        // NextProcess, this does not call EngineReset, so static slow-motion state could carry
        // over.
        LoadMainScene(); // Esc, Restart
        UntilStageStarted(0);
        // The small margin allows for float rounding as the time scale comes down to the
        // configured value.
        Until(() => Time.TimeScale <= SlowScale + 0.001f, "slow motion in the next run's first room", play: false);
        Assert.False(SlowmotionApplier.IsForced);
    }

    [Fact]
    public void A_refused_gun_switch_keeps_the_frame_on_the_gun_in_hand()
    {
        // Two unlocked guns give the bar a second button to press while the first gun is in hand.
        Boot("Level01", guns: new List<int> { 0, 1 });
        Until(() => LevelOrNull != null, "the level loaded");
        var bar = Find<PlayerWeaponSelectUI>()!;
        string Framed() => string.Join(" ", bar.Buttons.Select(b => b.IsSelected ? "[x]" : "[ ]"));
        // The order is fixed by the level: the first door is kicked before stage 0 starts, so the
        // leap has to come second.
        foreach (var moment in new[] { "the door kick", "a leap" })
        {
            if (moment == "the door kick") Until(() => Player.IsInAction, "the first door being kicked");
            else
            {
                UntilStageStarted(0);
                Swipe(Vector3.UnitX);
            }
            // Calls the button's handler directly. The gun must stay the first one and the frame
            // must stay with it, which reads "[x] [ ]".
            bar.Buttons[1].OnPressed();
            Assert.Same(Player.WeaponController!.AvailableWeapons[0], Player.WeaponManager!.CurrentWeapon);
            Assert.True("[x] [ ]" == Framed(), $"{moment}: the bar shows {Framed()}");
        }
        // The same press is accepted once the leap is over, which shows that the refusals came
        // from the moment and not from the gun.
        Until(() => !Player.DodgeController!.IsDodging, "the leap ended", play: false);
        bar.Buttons[1].OnPressed();
        Assert.Same(Player.WeaponController!.AvailableWeapons[1], Player.WeaponManager!.CurrentWeapon);
        Assert.Equal("[ ] [x]", Framed());
    }

    [Fact]
    public void In_the_boss_level_killing_the_boss_first_leaves_the_other_enemies_their_arrows()
    {
        Boot("Level06"); // the boss level
        UntilStageStarted(2); // the boss has run on to the last room
        var stage = Level.CurrentStage!;
        var boss = stage.EnemyManager!.EnemiesOnStage!.Single(e => e.SceneObject.GetComponent<BossAI>() != null);
        // The boss is left out, because its own arrow may go when it dies.
        var others = Alive(stage).Where(e => e != boss).ToList();
        Assert.NotEmpty(others);
        var holder = Find<EnemyPointersHolder>()!;
        bool Pointed(Unit enemy) => holder.Pointers.Any(p => p.IsEnabled && p.TargetEnemy == enemy);
        // All arrows must be up before the kill, or a missing one could not be blamed on it. The
        // autoplayer is off so that it does not shoot the others meanwhile.
        Until(() => others.Append(boss).All(Pointed), "every enemy of the room has an arrow", play: false);
        boss.Health!.ForceKill();
        // Checked with no tick after ForceKill, so this covers what the death itself triggers.
        foreach (var enemy in others)
            Assert.True(Pointed(enemy), $"{enemy.Name} lost its arrow when the boss died");
    }

    [Fact]
    public void The_door_choice_level_ends_with_every_stage_mark_full()
    {
        Boot("Level04"); // the first door choice
        var cycle = (GameCycleController?)null;
        // The controller is looked up until it is first found and then kept, so later frames ask
        // the same object.
        Until(() => (cycle ??= Find<GameCycleController>()) is { IsFinished: true }, "the level finished");
        Assert.True(Level.IsLevelSuccessed);
        var marks = Find<StageCounter>()!.Indicators;
        Assert.True(marks.All(m => m.FillAmount == 1f), $"marks: {string.Join(" ", marks.Select(m => m.FillAmount))}");
    }

    [Fact]
    public void After_every_level_is_won_a_retry_after_a_loss_plays_the_lost_level_as_its_second_attempt()
    {
        int count = ShippedLevelCount();
        var l = GameSaver.Save.LevelsData;
        // Level equal to the count lies past the last index (6 levels have indexes 0 to 5), which
        // is the state where the game picks a level at random. Boot is not used because it would
        // set LastPlayedLevel to the count as well.
        l.Level = l.PassThrough = count;
        l.LastPlayedLevel = count - 1;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        GameSaver.SaveChanged();
        GameRandom.Seed(3);
        LoadMainScene();
        Until(() => LevelOrNull is { LevelStarted: true }, "the randomly picked level started");
        // Noted now, because after the reload Level refers to the new scene.
        string lost = Level.SceneObject.Scene.Name;
        Player.Health!.ForceKill();
        Until(() => Find<GameCycleController>() is { IsFinished: true }, "the loss recorded", play: false);
        Assert.False(Level.IsLevelSuccessed);

        // The random numbers are not seeded again, so getting the same level cannot be put down to
        // a repeated seed.
        LoadMainScene(); // "Try again"
        Until(() => LevelOrNull != null, "the retry loaded", play: false);
        Assert.Equal(lost, Level.SceneObject.Scene.Name);
        Assert.Equal(2, GameSaver.Save.LevelsData.AttemptsCount);
    }

    static string[] ShippedLevelNames()
    {
        // ShippedLevels supplies theory data, so this can run before a test object exists and its
        // constructor has set up the content; the root is therefore set here too.
        ContentRoot.Reset();
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot.Path, "config", "Levels.json")));
        return json.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    static int ShippedLevelCount() => ShippedLevelNames().Length;

    /// <summary>
    /// Yields the indexes 0 to count - 1, each used by Boot as a number of levels won, so a level
    /// added to the list gets its own case.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ShippedLevelCount(); i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Hidden_enemies_are_hidden_from_the_first_frame_the_level_exists(int level)
    {
        Boot(level);
        int checkedFrames = 0;
        // The count guard keeps Stages[0] from being read while the list is still empty.
        Until(() => LevelOrNull is { Stages.Count: > 0 } l && l.Stages[0].IsDoorKicked, "the first door kicked", everyFrame: () =>
        {
            // Searches the loaded scenes and not Level, which throws until loading is done, so
            // frames during the load are checked as well.
            foreach (var stage in SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelStage>()))
            {
                // A stage that does not hide its enemies, or whose room has opened, may show them.
                if (!stage.HideEnemies || stage.IsDoorKicked || stage.IsStageStarted) continue;
                foreach (var enemy in stage.GetComponentsInChildren<Unit>())
                    Assert.False(enemy.Model is { ActiveInHierarchy: true }, $"frame {Time.FrameCount}: {enemy.Name} of {stage.Name} shows before its room opens");
                checkedFrames++;
            }
        });
        // Fails if no hiding stage was ever checked, since the loop above would then have proved
        // nothing.
        Assert.True(checkedFrames > 0);
    }

    /// <summary>
    /// The second case is a slow frame of a tenth of a second, where one step covers six times the
    /// distance and turn of a normal one.
    /// </summary>
    [Theory]
    [InlineData(C_FRAME)]
    [InlineData(0.1f)]
    public void A_leap_turns_the_short_way_and_ends_on_the_floor_at_its_checked_length(float dt)
    {
        Boot("Level01");
        UntilStageStarted(0);
        var root = Player.Transform;
        var dodge = Player.DodgeController!;
        // facing just left of +z, leaping just right of it: the short turn passes through 0
        root.Rotation = MathUtil.Euler(0f, 350f, 0f);
        var start = root.Position;
        // Yaw runs from +z toward +x, so 10 degrees is about (0.17, 0, 0.98). From 350 the short
        // turn is 20 degrees and the long one 340.
        var way = new Vector3(MathF.Sin(10f * MathUtil.Deg2Rad), 0f, MathF.Cos(10f * MathUtil.Deg2Rad));
        Swipe(way);
        // Read after the swipe, since the distance belongs to the leap that has just begun.
        float length = dodge.TargetDistance;
        Until(() => !dodge.IsDodging, "the leap ended", play: false, dt: dt, everyFrame: () =>
        {
            float yaw = root.EulerAngles.Y;
            // Measures how far the yaw is from 0 on either side: 350 and 10 both give 10, while
            // 180 on the long way round gives 180 and fails. The extra half degree is tolerance.
            Assert.True(MathF.Min(yaw, 360f - yaw) <= 10.5f, $"turned the long way: yaw {yaw}");
        });
        var end = root.Position;
        Assert.Equal(0f, end.Y, 4);
        // Height is dropped from both ends so that only movement along the floor is compared with
        // the length.
        float travelled = Vector3.Distance(start with { Y = 0f }, end with { Y = 0f });
        Assert.InRange(travelled, length - 0.01f, length + 0.01f);
    }

    [Theory]
    [InlineData("the boss room's chest and walls", C_FRAME)]
    [InlineData("the boss room's chest and walls", 0.1f)]
    [InlineData("the first room's crate", C_FRAME)]
    public void A_leap_never_leaves_the_walkable_floor(string where, float dt)
    {
        bool boss = where.StartsWith("the boss", StringComparison.Ordinal);
        Boot(boss ? "Level06" : "Level01");
        UntilStageStarted(boss ? 1 : 0);
        var dodge = Player.DodgeController!;
        Player.Health!.SetGodMode(true); // the room's enemies keep shooting meanwhile
        Vector3[] spots;
        if (boss)
        {
            // by the chest (by the wall on the screen's left), the walls and the door
            var chest = Level.CurrentStage!.GetComponentsInChildren<ChestLogic>().Single();
            // (4.4, -17.2) toward 10 deg once ended hovering in the corner by the door frame
            spots = new[] { chest.KickableObject!.KickPosition, new Vector3(4.4f, 0f, -17.2f), new Vector3(4.3f, 0f, -20f), new Vector3(-4.3f, 0f, -24f), new Vector3(0f, 0f, -15f) };
        }
        else
        {
            // around the crate at (-3.4, -5), at its faces and corners
            spots = new[] { new Vector3(-2.3f, 0f, -5f), new Vector3(-3.4f, 0f, -3.9f), new Vector3(-2.4f, 0f, -3.9f), new Vector3(-2.4f, 0f, -6.2f), new Vector3(-3.4f, 0f, -6.3f) };
        }
        // The boss room gets 36 directions from 5 spots, the crate 24 from 5; with two leaps each
        // that makes 360 and 240 leaps.
        for (int a = 0; a < 360; a += boss ? 10 : 15)
        {
            var way = new Vector3(MathF.Sin(a * MathUtil.Deg2Rad), 0f, MathF.Cos(a * MathUtil.Deg2Rad));
            foreach (var spot in spots)
            {
                Player.Transform.Position = spot with { Y = 0f };
                // The second leap starts where the first ended, so a landing slightly off the
                // floor would carry into it.
                for (int leap = 0; leap < 2; leap++)
                {
                    // Swipe is not used, because a leap may rightly be refused against a wall;
                    // Until then returns at once and the position is still checked.
                    Player.Input!.HandleDrag(way);
                    Until(() => !dodge.IsDodging, "the leap ended", play: false, dt: dt);
                    var at = Player.Transform.Position;
                    // back through an open door (to the first room, to the entry) is fine; through a wall is not
                    Assert.True(at.X > -5f && at.X < 5f && at.Z < 9f && at.Z > -28f, $"from {spot} toward {a} deg: left the rooms, at {at}");
                    // on the floor near a walkable cell of it, not in or on a box
                    Assert.True(NavMesh.SamplePosition(at, out var onGrid, 0.5f) && Vector3.Distance(onGrid with { Y = 0f }, at with { Y = 0f }) < 0.45f && MathF.Abs(onGrid.Y) < 0.01f,
                        $"from {spot} toward {a} deg: ended off the walkable floor at {at} (nearest walkable {onGrid})");
                }
            }
        }
    }
}
