/*
 * Tests a stage that ends by the player choosing one of two doors, each leading to its own stage.
 * Build adds cameras, a weapon controller, the choice logic and the doors to a level made in code.
 * OpenChoice then starts the level and brings the player to the first stage, which lights the
 * doors. Taps go either straight to a door or through the screen, and the tests follow the current
 * stage, the cameras and the list of pressed doors.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Flow;

namespace Roombreak.Game.Tests.Units;

/// <summary>A level whose first stage offers two doors, to stages 1 and 2.</summary>
public class DoorChoiceTests : LevelWorldTest
{
    CameraController _cameras = null!;
    SceneObject _baseCam = null!, _choosingCam = null!;
    readonly List<ChoosableDoor> _doors = new();
    readonly List<string> _pressed = new();

    void Build(bool changeCamera = true)
    {
        BuildLevel(new[] { 0, 1, 1 }, extra: _ =>
        {
            var rig = new SceneObject("camera rig");
            _cameras = rig.AddComponent<CameraController>();
            _cameras._baseCamera = _baseCam = new SceneObject("base", rig.Transform);
            _cameras._choosingCamera = _choosingCam = new SceneObject("choosing", rig.Transform);
            // The choosing camera starts off, so finding it on later proves that the choice
            // switched it.
            _choosingCam.SetActive(false);
            Config._cameraController = _cameras;

            var cam = new SceneObject("main camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
            cam.Transform.SetPositionAndRotation(new Vector3(0, 1, 10), MathUtil.Yaw(180f)); // looking along -z
            cam.AddComponent<Camera>();

            Player._weaponController = Player.SceneObject.AddComponent<PlayerWeaponController>();

            var logic = Stages[0].SceneObject.AddComponent<ChooseStageLogic>();
            logic._stage = Stages[0];
            logic._changeCamera = changeCamera;
            // Door i leads to stage i but sits at index i - 1 of the list, so _doors[1] is "door
            // 2" and opens Stages[2].
            for (int i = 1; i <= 2; i++)
            {
                var door = new SceneObject("door " + i, Stages[0].Transform);
                door.Transform.Position = new Vector3(i == 1 ? -3 : 3, 0, 0);
                var slab = door.AddComponent<BoxCollider>();
                slab.Size = new Vector3(1.5f, 2.2f, 0.2f);
                // Half the height of 2.2, so the slab stands on y = 0. This collider gives a
                // screen tap something to hit.
                slab.Center = new Vector3(0, 1.1f, 0);
                var choosable = door.AddComponent<ChoosableDoor>();
                var glow = new SceneObject("glow", door.Transform).AddComponent<ParticleSystem>();
                // Kept from starting by itself, so a playing effect can only come from the door
                // being lit.
                glow.PlayOnAwake = false;
                choosable._vfxParticles = glow;
                choosable.Stage = Stages[i];
                // The handler runs long after the loop, when i has reached 3. The copy keeps each
                // door's own number.
                int n = i;
                choosable.OnPressed.AddListener(d => _pressed.Add("door " + n));
                _doors.Add(choosable);
            }
            // Assigned after the loop, because ToArray copies the list as it is at that moment.
            logic._doors = _doors.ToArray<ChoosableDoor?>();
        });
    }

    void OpenChoice()
    {
        Level.StartLevel();
        // The stage starts once the player has reached it, so the level's start alone does not
        // open the choice.
        Arrive();
        Assert.True(Stages[0].IsStageStarted);
    }

    [Fact]
    public void The_choice_lights_the_doors_locks_weapons_changes_camera_and_holds_normal_speed()
    {
        Build();
        OpenChoice();
        Assert.All(_doors, d => Assert.True(d.IsActive));
        Assert.All(_doors, d => Assert.True(d.VFX!.IsPlaying));
        Assert.False(Player.WeaponController!.CanSwitchWeapons);
        Assert.True(_choosingCam.ActiveSelf);
        Assert.False(_baseCam.ActiveSelf);
        // Slow motion is barred while choosing, not merely off.
        Assert.False(SlowmotionApplier.CanBeApplied);
        Assert.Equal(1f, SlowmotionApplier.TargetTimeScale);
    }

    [Fact]
    public void Tapping_a_lit_door_starts_its_stage_brings_back_the_base_camera_and_darkens_every_door()
    {
        Build();
        OpenChoice();
        _doors[1].OnTouched();
        Assert.Equal(new[] { "door 2" }, _pressed);
        Assert.Same(Stages[2], Level.CurrentStage);
        Assert.True(_baseCam.ActiveSelf);
        Assert.False(_choosingCam.ActiveSelf);
        Assert.All(_doors, d => Assert.False(d.IsActive));
        Assert.False(_doors[1].VFX!.IsPlaying);
        Assert.True(_doors[1].VFX!.SceneObject.ActiveSelf, "the chosen door stops its effect");
        Assert.False(_doors[0].VFX!.SceneObject.ActiveSelf, "the other doors hide theirs");

        // Both doors are dark by now, so neither the other door nor a second tap on the chosen one
        // may record a press or change the stage.
        _doors[0].OnTouched();
        _doors[1].OnTouched();
        Assert.Single(_pressed);
        Assert.Same(Stages[2], Level.CurrentStage);
    }

    [Fact]
    public void A_tap_the_level_refuses_while_the_choice_stage_is_still_being_announced_keeps_the_doors_lit()
    {
        Build();
        Level.StartLevel();
        var target = Player.Navigation!.Target;
        // Puts the player on the navigation target in x and z, keeping the height. The frames are
        // then run one at a time, to stop on the first one with the door lit.
        Player.Transform.Position = new Vector3(target.X, Player.Transform.Position.Y, target.Z);
        for (int i = 0; i < 10 && !_doors[1].IsActive; i++) Frames(1);
        Assert.True(_doors[1].IsActive, "the choice opened");

        _doors[1].OnTouched(); // the very next frame: the level may still be finishing the choice stage's start
        // Both outcomes are allowed. If the tap was taken, the stage has changed already; if it
        // was refused, the doors must stay lit and a second tap a frame later must work.
        if (!ReferenceEquals(Stages[2], Level.CurrentStage))
        {
            Assert.All(_doors, d => Assert.True(d.IsActive, "a refused tap must not close the choice"));
            Frames(1);
            _doors[1].OnTouched();
        }
        Assert.Same(Stages[2], Level.CurrentStage);
        // One entry on either path, so a refused tap must not raise OnPressed.
        Assert.Equal(new[] { "door 2" }, _pressed);
        Assert.All(_doors, d => Assert.False(d.IsActive));
    }

    [Fact]
    public void A_door_that_is_not_lit_ignores_taps()
    {
        Build();
        // The level has not been started, so no choice is open yet.
        _doors[0].OnTouched();
        Assert.Empty(_pressed);
        Assert.False(Stages[1].IsStageStarted);
    }

    [Fact]
    public void Without_the_camera_change_the_base_camera_stays()
    {
        Build(changeCamera: false);
        OpenChoice();
        // The choice itself opened, since OpenChoice checks the stage, so only the camera switch
        // is left out.
        Assert.True(_baseCam.ActiveSelf);
        Assert.False(_choosingCam.ActiveSelf);
    }

    [Fact]
    public void A_screen_tap_on_a_lit_door_chooses_it_and_a_tap_beside_the_doors_does_not()
    {
        Build();
        OpenChoice();
        var cam = Camera.Main!;
        // The camera looks along x = 0, while the slabs begin 2.25 m to either side, so the middle
        // of the screen shows neither door.
        TestPointer.Tap(new Vector2(Input.ScreenWidth / 2f, Input.ScreenHeight / 2f)); // between the doors
        Assert.Empty(_pressed);
        // Takes a point 1 m up on the first door's slab and projects it to the screen, so the tap
        // goes through the camera and collider rather than calling OnTouched directly.
        var onDoor1 = cam.WorldToScreenPoint(new Vector3(-3, 1, 0));
        TestPointer.Tap(new Vector2(onDoor1.X, onDoor1.Y));
        Assert.Equal(new[] { "door 1" }, _pressed);
        Assert.Same(Stages[1], Level.CurrentStage);
    }
}
