/*
 * Checks how a player kicks doors and chests, both when KickObjectsLogic.KickObject asks for it
 * and when a walk runs into a trigger. BuildPlayer and Door assemble the scene inside LoadSingle,
 * and FramesUntil then ticks the game loop until a state is reached. A requested kick walks to the
 * kick spot, kicks after the delay and finishes after the duration, while a kick from contact
 * pauses the walk and happens on the spot. Each kick of a door made by Door adds a line to _log,
 * so its length shows whether a door was kicked twice. The last tests use shipped content and an
 * invisible wall instead.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class DoorKickTests : GameTest
{
    /// <summary>
    /// Delay and duration both count from the start of the kick, so with 0.3 and 0.6 another 0.3
    /// seconds pass between the kick moment and the end.
    /// </summary>
    const float C_DELAY = 0.3f;
    const float C_DURATION = 0.6f;

    Unit _unit = null!;
    UnitNavigation _nav = null!;
    KickObjectsLogic _kicker = null!;
    readonly List<string> _log = new();

    /// <summary>
    /// Creates the floor and the player at the origin and fills _unit, _nav and _kicker. It runs
    /// inside the LoadSingle callback, so the objects are wired up as part of the scene.
    /// </summary>
    void BuildPlayer()
    {
        var floor = new SceneObject("floor");
        // A box one unit high centred at -0.5 puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        var o = new SceneObject("player") { Layer = 8 };
        _unit = o.AddComponent<Unit>();
        _unit._healthSystem = o.AddComponent<HealthSystem>();
        _unit._healthSystem._currentHealth = 1;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = 5f;
        _nav = o.AddComponent<UnitNavigation>();
        _nav._navAgent = agent;
        _nav._unit = _unit;
        _unit._navigation = _nav;
        // This sphere meets the trigger slabs. With radius 0.4 against a slab 0.3 deep, contact
        // begins about 0.55 before the middle of the door.
        var volume = o.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.4f;
        volume.Center = new Vector3(0, 1, 0);
        _kicker = o.AddComponent<KickObjectsLogic>();
        _kicker._unit = _unit;
        _kicker._doorKickDelay = C_DELAY;
        _kicker._doorKickDuration = C_DURATION;
    }

    /// <summary>A door across z = <paramref name="z"/> with a trigger slab, a kick spot in front of it and two models.</summary>
    KickableObject Door(string name, float z, string tag = KickObjectsLogic.C_STAGE_DOOR_TAG, bool kickable = true)
    {
        // The room is a parent of its own so that a test can switch it off and see the door's
        // IsActive follow.
        var room = new SceneObject(name + " room");
        var door = new SceneObject(name, room.Transform) { Tag = tag };
        door.Transform.Position = new Vector3(0, 0, z);
        var slab = door.AddComponent<BoxCollider>();
        slab.IsTrigger = true;
        slab.Size = new Vector3(3, 2, 0.3f);
        slab.Center = new Vector3(0, 1, 0);
        // Without a kickable there is only a tagged trigger. The caller gets null and must not
        // touch the result.
        if (!kickable) return null!;
        var kick = door.AddComponent<KickableObject>();
        var spot = new SceneObject("kick spot", door.Transform);
        // The spot is relative to the door, on its +z side: a door at z = -6 is kicked from z =
        // -4.5.
        spot.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        var models = new SceneObject("models", door.Transform);
        var intact = new SceneObject("intact", models.Transform);
        var broken = new SceneObject("broken", models.Transform);
        // The broken model starts hidden, so the pair is only swapped once a kick has run the
        // swapper.
        broken.SetActive(false);
        var swapper = models.AddComponent<ObjectsSwapper>();
        swapper._obj1 = intact;
        swapper._obj2 = broken;
        kick._kickPosition = spot.Transform;
        kick._modelParent = models.Transform;
        kick._haptic = door.AddComponent<ActivateHaptic>();
        kick.OnDoorKicked.AddListener(() => _log.Add($"{name} kicked at frame {Time.FrameCount}"));
        return kick;
    }

    /// <summary>
    /// Both halves are needed: a door that shows its two models at once, or neither, does not count
    /// as broken.
    /// </summary>
    static bool Broken(KickableObject door) =>
        door.Transform.Find("models")!.Find("broken")!.SceneObject.ActiveSelf &&
        !door.Transform.Find("models")!.Find("intact")!.SceneObject.ActiveSelf;

    /// <summary>
    /// Tests the condition before each tick, so it returns 0 if it already holds and otherwise the
    /// number of frames that were run. Running out of frames fails the test.
    /// </summary>
    static int FramesUntil(Func<bool> condition, int max = 600)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            GameLoop.Tick(C_FRAME);
        }
        Assert.Fail($"condition not met within {max} frames");
        return max;
    }

    [Fact]
    public void A_requested_kick_walks_to_the_kick_spot_kicks_at_the_delay_and_finishes_after_the_duration()
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -6f); });
        int buzzes = 0;
        Haptics.Played += _ => buzzes++;

        _kicker.KickObject(door);
        Assert.False(_kicker.KickFinished);
        Assert.True(_nav.IsMoving);
        FramesUntil(() => _nav.TargetArrived);
        var p = _nav.Transform.Position;
        // The height is left out and 0.1 is allowed, since only the place on the floor matters.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, -4.5f)) <= 0.1f, $"stands at the kick spot, at {p}");
        Assert.Empty(_log); // the walk went through no trigger of its own door: kick spot is in front

        Frames(1); // the sequence sees the arrival and triggers the kick
        Assert.True(_unit.IsInAction);
        int toKick = FramesUntil(() => door.IsKicked);
        // One frame was already run before counting began, hence the + 1. Time moves in whole
        // frames, so the kick may come up to two frames late but not early.
        Assert.InRange((toKick + 1) * C_FRAME, C_DELAY - 0.001f, C_DELAY + 2 * C_FRAME);
        Assert.False(_unit.IsInAction);
        Assert.True(Broken(door));
        Assert.Single(_log);
        Assert.Equal(1, buzzes);
        Assert.False(_kicker.KickFinished);

        int toEnd = FramesUntil(() => _kicker.KickFinished);
        // Counting restarts at the kick moment, so only the remainder is expected: 0.6 - 0.3 = 0.3
        // seconds.
        Assert.InRange(toEnd * C_FRAME, C_DURATION - C_DELAY - 0.001f, C_DURATION - C_DELAY + 2 * C_FRAME);
        Assert.Null(_kicker.TargetObject);
        Assert.False(_kicker.InAction);
        Assert.False(_nav.IsPaused);
        Assert.Single(_log);
    }

    [Fact]
    public void Slow_motion_stretches_the_kick()
    {
        KickableObject door = null!;
        // A door at z = -1.5 has its kick spot at z = 0, where the player already stands, so
        // hardly any walking enters the measurement.
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -1.5f); });
        _unit.Transform.Position = new Vector3(0, 0, 0);
        Time.TimeScale = 0.5f;
        _kicker.KickObject(door);
        FramesUntil(() => _nav.TargetArrived);
        int frames = FramesUntil(() => _kicker.KickFinished);
        // Frames are counted in unscaled time. At half speed the 0.6 second kick takes 1.2 seconds
        // of frames.
        Assert.InRange(frames * C_FRAME, 2 * C_DURATION - 0.001f, 2 * C_DURATION + 3 * C_FRAME);
    }

    [Fact]
    public void A_door_that_may_not_be_kicked_refuses_and_blocks_contacts_until_a_later_kick_finishes()
    {
        KickableObject door = null!, chest = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -6f); chest = Door("chest", 3f, KickObjectsLogic.C_CHEST_TAG); });
        door.CanBeKicked = false;

        _kicker.KickObject(door);
        Assert.False(_kicker.InAction);
        Assert.False(_kicker.KickFinished);
        // A refused request still records its door as the target, although no action and no walk
        // begin. That record is what blocks contacts below.
        Assert.Same(door, _kicker.TargetObject);
        Assert.False(_nav.IsMoving);

        // a walk through the chest's trigger: the recorded door keeps contacts ignored
        _nav.MoveTo(new Vector3(0, 0, 6));
        // The walk from z = 0 to 6 crosses the chest's slab at z = 3, so only the recorded door
        // can keep the chest from being kicked.
        FramesUntil(() => _nav.TargetArrived);
        Assert.False(chest.IsKicked);

        door.CanBeKicked = true;
        _kicker.KickObject(door);
        FramesUntil(() => _kicker.KickFinished);
        Assert.True(door.IsKicked);
        // Finishing a kick clears the record, which ends the blocking of contacts.
        Assert.Null(_kicker.TargetObject);
    }

    /// <summary>
    /// A contact kick needs both a stage door or chest tag and a KickableObject. The last two rows
    /// each take one of them away.
    /// </summary>
    [Theory]
    [InlineData(KickObjectsLogic.C_STAGE_DOOR_TAG, true, true)]
    [InlineData(KickObjectsLogic.C_CHEST_TAG, true, true)]
    [InlineData("Untagged", true, false)]
    [InlineData(KickObjectsLogic.C_STAGE_DOOR_TAG, false, false)]
    public void Walking_into_a_kickable_pauses_the_walk_kicks_from_there_and_walks_on(string tag, bool hasKickable, bool kicks)
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -3f, tag, hasKickable); });
        _nav.MoveTo(new Vector3(0, 0, -6));

        // Waiting for either outcome lets both kinds of row end here: a pause means a kick began,
        // an arrival means nothing stopped the walk.
        FramesUntil(() => _nav.IsPaused || _nav.TargetArrived);
        if (!kicks)
        {
            Assert.True(_nav.TargetArrived, "nothing to kick: the walk is not paused");
            Assert.Empty(_log);
            return;
        }
        Assert.True(_kicker.InAction);
        var held = _nav.Transform.Position;
        // Contact is expected near z = -2.45, which is the door at -3 plus half the slab and the
        // sphere's radius.
        Assert.True(held.Z > -3f && held.Z < -2f, $"stopped at the door, at {held}");
        FramesUntil(() => door.IsKicked);
        // The position must be exactly the same: a contact kick happens where the player was
        // stopped and does not go to the kick spot at z = -1.5.
        Assert.Equal(held, _nav.Transform.Position);
        FramesUntil(() => _kicker.KickFinished);
        Assert.False(_nav.IsPaused);
        FramesUntil(() => _nav.TargetArrived);
        Assert.Single(_log);
    }

    [Fact]
    public void A_walk_passes_a_door_that_may_not_be_kicked_yet()
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -3f); });
        door.CanBeKicked = false;
        _nav.MoveTo(new Vector3(0, 0, -6));
        FramesUntil(() => _nav.TargetArrived || _nav.IsPaused);
        Assert.True(_nav.TargetArrived);
        Assert.False(door.IsKicked);
        // Unlike a refused request, a contact with a door that may not be kicked records no
        // target, so later contacts are not blocked.
        Assert.Null(_kicker.TargetObject);
    }

    [Fact]
    public void A_requested_kick_that_replaces_a_kick_from_a_contact_still_walks_and_arrives()
    {
        KickableObject chest = null!, door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); chest = Door("chest", -3f, KickObjectsLogic.C_CHEST_TAG); door = Door("door", 6f); });
        _nav.MoveTo(new Vector3(0, 0, -6));
        FramesUntil(() => _nav.IsPaused);
        // The contact kick has paused navigation at this point. The new request has to lift that
        // pause, or the walk to the other door would never arrive.
        _kicker.KickObject(door);
        FramesUntil(() => _kicker.KickFinished);
        Assert.True(door.IsKicked);
        Assert.False(chest.IsKicked);
        var p = _nav.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, 7.5f)) <= 0.1f, $"at the door's kick spot, at {p}");
    }

    [Fact]
    public void Walking_to_a_kick_spot_through_the_doors_own_trigger_kicks_once()
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -3f); });
        door._kickPosition!.LocalPosition = new Vector3(0, 0, -1.5f); // behind the door: the walk crosses its trigger
        _kicker.KickObject(door);
        FramesUntil(() => _kicker.KickFinished);
        var p = _nav.Transform.Position;
        Assert.True(p.Z < -4.3f, $"reached the kick spot behind the door, at {p}");
        // The trigger is crossed while this door is already the target, so the contact must not
        // add a second kick.
        Assert.Single(_log);
    }

    [Fact]
    public void With_duration_equal_to_delay_the_kick_ends_the_frame_after_the_kick_moment()
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -1.5f); });
        // Kick moment and end now fall due together at 0.3 seconds, yet they must still take place
        // in two successive frames.
        _kicker._doorKickDuration = C_DELAY;
        _kicker.KickObject(door);
        FramesUntil(() => door.IsKicked);
        Assert.False(_kicker.KickFinished);
        Frames(1);
        Assert.True(_kicker.KickFinished);
    }

    [Fact]
    public void A_new_request_replaces_the_kick_under_way_and_the_end_kicks_a_target_the_kick_moment_missed()
    {
        KickableObject first = null!, second = null!;
        LoadSingle("Main", _ => { BuildPlayer(); first = Door("first", -6f); second = Door("second", 6f); });
        _kicker.KickObject(first);
        // The first spot is 4.5 units away, at least 0.9 seconds at speed 5, so the request below
        // interrupts a walk and not a kick.
        Frames(10);
        _kicker.KickObject(second);
        Assert.True(_kicker.InAction);
        FramesUntil(() => _nav.TargetArrived);
        Frames(1);
        second.CanBeKicked = false; // the kick moment is refused
        // IsInAction drops at the kick moment even when the door refuses, which ends this wait
        // with the log still empty.
        FramesUntil(() => _log.Count > 0 || !_unit.IsInAction);
        Assert.False(second.IsKicked);
        // Allowing the kick again before the duration is over gives the end of the sequence a door
        // that is still unkicked, and it makes up for the missed kick.
        second.CanBeKicked = true;
        FramesUntil(() => _kicker.KickFinished);
        Assert.True(second.IsKicked);
        Assert.False(first.IsKicked);
        Assert.Single(_log);
    }

    [Fact]
    public void A_kickable_knows_whether_its_room_is_in_play_and_kicks_again_when_kicked_again()
    {
        KickableObject door = null!;
        LoadSingle("Main", _ => { BuildPlayer(); door = Door("door", -3f); });
        Assert.True(door.IsActive);
        Assert.Equal(new Vector3(0, 0, -1.5f), door.KickPosition);
        // Called directly, the door keeps no once-only rule: each call raises OnDoorKicked while
        // CanBeKicked is true.
        door.KickObject();
        door.KickObject();
        Assert.Equal(2, _log.Count);
        door.CanBeKicked = false;
        door.KickObject();
        Assert.Equal(2, _log.Count);
        door.Transform.Parent!.SceneObject.SetActive(false);
        Assert.False(door.IsActive);
    }

    [Fact]
    public void The_shipped_door_is_kicked_from_its_spot_into_its_broken_model_with_a_heavy_buzz()
    {
        Content.Init(typeof(KickableObject).Assembly);
        SceneManager.Source = Scenes; // templates from the shipped content, scenes from code
        var template = Content.Template("templates/units/KickableDoor.json");
        KickableObject door = null!;
        LoadSingle("Main", _ =>
        {
            BuildPlayer();
            door = template.Instantiate(new Vector3(0, 0, -4), Quaternion.Identity).GetComponent<KickableObject>()!;
        });
        var buzzes = new List<HapticType>();
        Haptics.Played += buzzes.Add;
        Assert.Same(door.GetComponent<ChoosableDoor>(), door.ChoosableDoor);
        Assert.NotNull(door.ChoosableDoor!.VFX);
        Assert.False(door.ChoosableDoor.VFX!.IsPlaying);

        _kicker.KickObject(door);
        FramesUntil(() => _kicker.KickFinished);
        var p = _nav.Transform.Position;
        // The expected place is 0.9 in front of the door, which stands at z = -4.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, -3.1f)) <= 0.1f, $"kicked from the spot, at {p}");
        var models = door.Transform.Find("Models")!;
        Assert.False(models.Find("Intact")!.SceneObject.ActiveSelf);
        Assert.True(models.Find("Broken")!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { HapticType.HeavyImpact }, buzzes);

        _nav.MoveTo(new Vector3(0, 0, -8)); // on through the broken door
        // Stopping on a pause as well makes a second kick show up as a failed arrival instead of a
        // timeout.
        FramesUntil(() => _nav.TargetArrived || _nav.IsPaused);
        Assert.True(_nav.TargetArrived);
        Assert.Single(buzzes);
    }

    [Fact]
    public void Every_shipped_stage_registers_with_its_door_which_stands_solid_in_its_gap_until_kicked()
    {
        Content.Init(typeof(KickableObject).Assembly);
        // The shift binds tighter than the bitwise or, so this joins the default layer's bit with
        // the mask of the two named layers.
        int dodgeLayers = 1 << Layers.C_DEFAULT | Layers.GetMask("Environment", "Glass"); // the main scene's player
        var levels = ContentFiles.List("scenes").Where(f => f.Contains("levels", StringComparison.OrdinalIgnoreCase)).ToList();
        // Without this check an empty list would let the loop pass without testing a single level.
        Assert.NotEmpty(levels);
        foreach (var file in levels)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var op = SceneManager.LoadScene(name);
            GameLoop.Tick(C_FRAME);
            Assert.True(op.IsDone && op.Error == null, $"{name}: {op.Error}");
            var stages = op.Scene!.FindComponents<LevelStage>();
            Assert.NotEmpty(stages);
            foreach (var stage in stages)
            {
                var door = stage.StageDoor;
                Assert.True(door?.ChoosableDoor != null, $"{name}/{stage.SceneObject.Name}: its door has no door choice");
                // The link has to work both ways: the stage names its door, and the door's choice
                // leads back to that stage.
                Assert.Same(stage, door!.ChoosableDoor!.Stage);
                // across the gap a hand's width beside the middle, where a leaf narrower than the gap would let a leap by
                var from = door.Transform.TransformPoint(new Vector3(0.85f, 1f, 1f));
                // The ray starts one unit in front of the door and ends one behind it. Its first
                // hit must belong to the door, so a wall in the way does not count.
                Assert.True(Physics.Raycast(from, -door.Transform.Forward, out var hit, 2f, dodgeLayers) && hit.Collider.Transform.IsChildOf(door.Transform),
                    $"{name}/{stage.SceneObject.Name}: a leap passes the closed door");
            }
        }
    }

    [Fact]
    public void An_invisible_wall_moves_onto_its_door_and_hides()
    {
        SceneObject wall = null!;
        LoadSingle("Main", _ =>
        {
            var door = new SceneObject("door");
            door.Transform.SetPositionAndRotation(new Vector3(2, 0, -7), MathUtil.Yaw(90f));
            wall = new SceneObject("wall");
            wall.AddComponent<InvisibleWallBehaviour>()._doorPosition = door.Transform;
        });
        // By the time the scene has loaded, the wall has already copied the door's position and
        // rotation and switched itself off.
        Assert.False(wall.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, -7), wall.Transform.Position);
        // Rotations are compared by angle, which tolerates rounding in the quaternion.
        Assert.True(MathUtil.Angle(wall.Transform.Rotation, MathUtil.Yaw(90f)) < 0.01f);
    }
}
