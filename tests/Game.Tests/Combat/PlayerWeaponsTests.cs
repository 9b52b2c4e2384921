/*
 * Covers the player's side of shooting: which guns a save gives, how they are unlocked and
 * switched, and how a tap becomes a shot. Build prepares the save, then loads a scene with floor,
 * camera, tap area and player, and records arsenal events in a shared list. A tap travels from the
 * input handler to the shoot controller, which sets a target point for the targeter and fires when
 * the aim arrives. Storage tests restart the game and read the save back.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Combat;

public class PlayerWeaponsTests : GameTest
{
    PlayerUnit _player = null!;
    PlayerWeaponController _arsenal = null!;
    PlayerShootController _shooter = null!;
    PlayerInput _input = null!;
    UnitTargeter _targeter = null!;
    readonly List<string> _events = new();

    /// <summary>Guns "g0", "g1", "g2"; g1 fires three bullets so shots can be told apart.</summary>
    void Build(Action<WeaponInfo>? save = null)
    {
        // The save has to be changed before the scene loads, because the arsenal builds its guns
        // from it.
        save?.Invoke(GameSaver.Save.WeaponsData);
        LoadSingle("Main", _ =>
        {
            Pool();
            var floor = new SceneObject("floor") { Layer = C_WALL_LAYER };
            // The box is 1 m high and centred at -0.5, so the floor's surface lies at y = 0, the
            // height from which the tap tests reckon.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var cam = new SceneObject("camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0, 12, 0);
            cam.Transform.Rotation = MathUtil.Euler(90, 0, 0); // looking straight down
            cam.AddComponent<Camera>();

            // Taps reach the handler through the UI, so it needs an event system and an image
            // covering the screen. The image is clear because it only has to catch the pointer.
            var canvas = Ui.CreateCanvas("ui", withEventSystem: true);
            var area = Ui.CreateStretched("tap area", canvas.Transform);
            area.SceneObject.AddComponent<UiImage>().Color = Color.Clear;
            var handler = area.SceneObject.AddComponent<InputHandler>();

            var o = new SceneObject("player") { Tag = "Player" };
            _player = o.AddComponent<PlayerUnit>();
            var manager = o.AddComponent<WeaponManager>();
            manager._unit = _player;
            manager._weaponParent = new SceneObject("hand", o.Transform).Transform;
            manager._bulletLayerMask = C_BULLET_LAYERS;
            manager._targetHealthSystemTags = TagMask.Of("Enemy");
            _player._weaponManager = manager;
            _input = o.AddComponent<PlayerInput>();
            _input._inputHandler = handler;
            _targeter = o.AddComponent<UnitTargeter>();
            _targeter._target = new SceneObject("aim", o.Transform).Transform;
            _targeter._movingSpeed = 20f;
            _arsenal = o.AddComponent<PlayerWeaponController>();
            _arsenal._unit = _player;
            // A gun's id is its index in this list, and UnlockedWeapons stores ids. LastUsedWeapon
            // and ChangeWeapon use the position among the guns owned instead, so the two numbers
            // differ once an id is missing.
            _arsenal._weaponsList = new WeaponsList
            {
                _weapons = { GunTemplate(Config(), "g0"), GunTemplate(Config(bullets: 3), "g1"), GunTemplate(Config(), "g2") },
            };
            _shooter = o.AddComponent<PlayerShootController>();
            _shooter._playerInput = _input;
            _shooter._weaponManager = manager;
            _shooter._unitTargeter = _targeter;
        });
        // Attached before the first frame runs, which is early enough to catch the arsenal's first
        // "active 0" report.
        _arsenal.OnActiveWeaponChanged.AddListener(n => _events.Add($"active {n}"));
        _arsenal.OnWeaponUnlocked.AddListener(w => _events.Add($"unlocked {w.Name}"));
        Frames(1);
    }

    string InHand => _player.WeaponManager!.CurrentWeapon?.Name ?? "none";
    /// <summary>
    /// Restarts first, so the list comes from storage and not from the object changed in memory.
    /// Tests call it as their last step, since it ends the running game.
    /// </summary>
    static List<int>? SavedOnDisc()
    {
        Restart();
        return GameSaver.Save.WeaponsData.UnlockedWeapons;
    }

    [Fact]
    public void A_fresh_save_unlocks_the_first_gun_stores_it_and_puts_it_in_hand()
    {
        Build();
        Assert.True(_arsenal.IsInitialized);
        Assert.Equal("g0", InHand);
        Assert.True(_arsenal.AvailableWeapons[0].Model!.ActiveSelf);
        // The first gun is reported as active but not as unlocked, although it is stored as a new
        // unlock.
        Assert.Equal(new[] { "active 0" }, _events);
        Assert.Equal(new[] { 0 }, SavedOnDisc());
    }

    [Fact]
    public void An_empty_saved_list_gives_the_first_gun_without_storing_it()
    {
        Build(w => w.UnlockedWeapons = new List<int>());
        Assert.Equal("g0", InHand);
        // The gun in hand is only a fallback here, and the stored list stays empty until something
        // is really unlocked.
        Assert.Empty(GameSaver.Save.WeaponsData.UnlockedWeapons!);
    }

    [Fact]
    public void Unlocking_after_an_empty_saved_list_also_stores_the_gun_the_player_already_held()
    {
        Build(w => w.UnlockedWeapons = new List<int>());
        Assert.True(_arsenal.UnlockWeapon(2));
        Assert.Equal(new[] { "g0", "g2" }, _arsenal.AvailableWeapons.Select(g => g.Name));
        // Storing only id 2 would make the next start build g2 alone, and the player would lose
        // the g0 held until now.
        Assert.Equal(new[] { 0, 2 }, SavedOnDisc());
    }

    [Fact]
    public void The_saved_guns_are_built_in_order_and_the_last_used_number_is_taken_back()
    {
        // Number 1 is a position in the list { 0, 2 }, so it means the gun with id 2, not g1.
        Build(w => { w.UnlockedWeapons = new List<int> { 0, 2 }; w.LastUsedWeapon = 1; });
        Assert.Equal(new[] { "g0", "g2" }, _arsenal.AvailableWeapons.Select(g => g.Name));
        Assert.Equal("g2", InHand);
        Assert.False(_arsenal.AvailableWeapons[0].Model!.ActiveSelf);
    }

    [Theory]
    [InlineData(new[] { 0, 7, 2 }, 0, new[] { "g0", "g2" }, "g0")] // an id the list does not hold is skipped
    [InlineData(new[] { 0, 1 }, 5, new[] { "g0", "g1" }, "g0")]   // a number outside the arsenal falls back to the first gun
    public void Saved_values_the_list_cannot_serve_fall_back_to_what_it_can(int[] ids, int last, string[] guns, string hand)
    {
        // In the first row id 7 drops out and g2 moves up to number 1. In the second, number 5
        // points past two guns, so the first one is taken.
        Build(w => { w.UnlockedWeapons = ids.ToList(); w.LastUsedWeapon = last; });
        Assert.Equal(guns, _arsenal.AvailableWeapons.Select(g => g.Name));
        Assert.Equal(hand, InHand);
    }

    [Theory]
    [InlineData("[7,9,-3]", 0, "g0", "g0")]            // nothing the list holds: the first gun, not an empty hand
    [InlineData("[1,1,1,1,1,1,1,1,0,1,0]", 1, "g1 g0", "g0")] // repeats give one gun each
    [InlineData("[5000,2,4000,1]", 1, "g2 g1", "g1")]  // unknown ids drop out and the numbers close up
    public void Saved_gun_lists_from_disc_build_each_known_gun_once(string ids, int last, string guns, string hand)
    {
        Application.IsDevelopmentBuild = true;
        Directory.CreateDirectory(Path.Combine(DataDir, "Prog"));
        // Written before Build, so the guns come from raw JSON with values that the game itself
        // would not store. In the last row 5000 and 4000 drop out, g2 and g1 become numbers 0 and
        // 1, and the saved number 1 therefore selects g1.
        File.WriteAllText(Path.Combine(DataDir, "Prog", "SData.json"), $"{{\"WeaponsData\":{{\"UnlockedWeapons\":{ids},\"LastUsedWeapon\":{last}}}}}");

        Build();

        Assert.Equal(guns, string.Join(" ", _arsenal.AvailableWeapons.Select(g => g.Name)));
        Assert.Equal(hand, InHand);
        // Two rows hold several unknown ids, yet the log may mention them once at most.
        Assert.True(LoggedCount("not in the weapons list") <= 1);
    }

    [Fact]
    public void Unlocking_adds_a_hidden_copy_and_stores_it_once_without_switching()
    {
        Build();
        _events.Clear();
        Assert.True(_arsenal.UnlockWeapon(2));
        // Three refusals: a gun already owned, the first id past the list of three, and a negative
        // id. None of them may raise an event or change the save.
        Assert.False(_arsenal.UnlockWeapon(2));
        Assert.False(_arsenal.UnlockWeapon(3));
        Assert.False(_arsenal.UnlockWeapon(-1));
        Assert.Equal(new[] { "unlocked g2" }, _events);
        Assert.False(_arsenal.AvailableWeapons[1].Model!.ActiveSelf);
        Assert.Equal("g0", InHand);
        Assert.Equal(new[] { 0, 2 }, SavedOnDisc());
    }

    [Theory]
    [InlineData("in action")]
    [InlineData("locked")]
    [InlineData("-1")]
    [InlineData("2")]
    public void Switching_is_refused_during_actions_while_locked_and_outside_the_arsenal(string why)
    {
        Build(w => w.UnlockedWeapons = new List<int> { 0, 1 });
        _events.Clear();
        // Number 1 is a gun the player owns, so in the first two cases only the flag can cause the
        // refusal. The other cases keep the flags clear and pass a number just below or just above
        // the valid range of 0 to 1.
        int number = 1;
        if (why == "in action") _player.IsInAction = true;
        else if (why == "locked") _arsenal.CanSwitchWeapons = false;
        else number = int.Parse(why);
        Assert.False(_arsenal.ChangeWeapon(number));
        Assert.Equal("g0", InHand);
        Assert.Empty(_events);
    }

    [Fact]
    public void Switching_stores_the_new_number_and_reselecting_the_gun_in_hand_only_reports_it()
    {
        Build(w => w.UnlockedWeapons = new List<int> { 0, 1 });
        Assert.True(_arsenal.ChangeWeapon(1));
        // Choosing the gun already in hand counts as success and raises the event again, so
        // listeners must cope with a repeated number.
        Assert.True(_arsenal.ChangeWeapon(1));
        Assert.Equal("g1", InHand);
        Assert.Equal(new[] { "active 0", "active 1", "active 1" }, _events);
        Restart();
        Assert.Equal(1, GameSaver.Save.WeaponsData.LastUsedWeapon);
    }

    /// <summary>
    /// Bullets back in the pool are inactive, so the filter leaves those in flight.
    /// </summary>
    static List<Bullet> FlyingBullets() =>
        SceneManager.GetActiveScene().FindComponents<Bullet>().Where(b => b.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void A_tap_aims_at_the_tapped_floor_point_and_fires_once_the_aim_arrives()
    {
        Build();
        _input.IsEnabled = true;
        TestPointer.Tap(new Vector2(640, 360)); // the screen centre: straight below the camera
        // The tap hits the floor at y = 0, and the aim point is set one metre above it.
        Assert.Equal(new Vector3(0, 1, 0), _shooter.TargetPosition);
        Assert.Equal(new Vector3(0, 1, 0), _targeter.Goal);
        // Waits for the aim to arrive, with a limit of 120 frames so that a shot that never fires
        // fails the test instead of hanging it.
        for (int i = 0; i < 120 && _shooter.HasPendingShot; i++) Frames(1);
        Assert.True(_targeter.TargetArrived);
        Assert.Equal(9, _player.WeaponManager!.CurrentWeapon!.CurrentAmmo);
    }

    [Fact]
    public void Rapid_taps_fire_one_shot_at_the_last_point()
    {
        Build(w => w.UnlockedWeapons = new List<int> { 1 });
        _input.IsEnabled = true;
        var gun = _player.WeaponManager!.CurrentWeapon!;
        _targeter._movingSpeed = 3f;
        TestPointer.Tap(new Vector2(900, 360));
        // No frame passes between the taps, so the second replaces the first while its shot is
        // still pending. One round spent, 10 down to 9, proves a single shot.
        TestPointer.Tap(new Vector2(400, 500));
        var second = _shooter.TargetPosition;
        Frames(120);
        Assert.Equal(9, gun.CurrentAmmo);
        // Both points are flattened to the ground before comparing, because shots fly level
        // whatever the height of the aim point.
        var flat = Vector3.Normalize(new Vector3(second.X, 0, second.Z) - new Vector3(gun.Transform.Position.X, 0, gun.Transform.Position.Z));
        Assert.True(Vector3.Distance(flat, gun.LastDirection) < 1e-3f);
    }

    [Fact]
    public void A_tap_while_the_gun_reloads_moves_the_aim_and_loses_the_shot()
    {
        Build();
        _input.IsEnabled = true;
        var gun = _player.WeaponManager!.CurrentWeapon!;
        gun.Reload();
        TestPointer.Tap(new Vector2(900, 360));
        Assert.Equal(_shooter.TargetPosition, _targeter.Goal);
        for (int i = 0; i < 40 && _shooter.HasPendingShot; i++) Frames(1);
        // The pending shot ends while the reload is still running, so it is dropped when the aim
        // arrives and not kept until the gun is ready.
        Assert.False(_shooter.HasPendingShot);
        Assert.True(gun.IsReloading);
        Frames(60); // the reload ends; the lost shot is not fired late
        Assert.True(gun.CanShoot);
        // A shot fired late would leave 9 rounds.
        Assert.Equal(10, gun.CurrentAmmo);
        Assert.Empty(FlyingBullets());
    }

    [Fact]
    public void Taps_are_ignored_while_shooting_is_off_or_when_they_hit_nothing()
    {
        Build();
        _input.IsEnabled = true;
        _shooter.DisableShooting();
        TestPointer.Tap(new Vector2(640, 360));
        Assert.False(_shooter.HasPendingShot);
        _shooter.EnableShooting();
        // The first tap failed because shooting was off. With shooting on again, turning the
        // camera upwards leaves the tap's ray with nothing to hit.
        _player.SceneObject.Scene.FindComponents<Camera>().Single().Transform.Rotation = MathUtil.Euler(-90, 0, 0); // at the sky
        TestPointer.Tap(new Vector2(640, 360));
        Assert.False(_shooter.HasPendingShot);
        // Neither tap gave the targeter a goal, so it has nothing to arrive at.
        Assert.False(_targeter.TargetArrived);
    }
}
