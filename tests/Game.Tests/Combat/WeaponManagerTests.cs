/*
 * Checks how a weapon manager puts guns in a unit's hand and drives the animator through shots and
 * reloads, and how an enemy's gun stays hidden until the enemy is triggered. The manager tests
 * call Build for a unit with a two-layer controller, spawn guns, set one, and then read layer 1's
 * weight, the triggers and the current state. An accepted shot or a reload raises that layer to 1,
 * and the ShootAction behaviours on its states bring it back to 0. The hider test builds its own
 * scene without an animator and watches the gun model's active flag.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Combat;

public class WeaponManagerTests : GameTest
{
    /// <summary>
    /// Layer 1, "Body", starts at weight 0, so its states don't show until the manager raises it.
    /// The any-state transitions take no time, so a new trigger cuts off the running state at once.
    /// No state names a clip, and the frame counts below rely on such a state lasting one second,
    /// which makes the behaviours' exit time of 0.5 half a second.
    /// </summary>
    const string C_CONTROLLER = """
    { "parameters": [ { "name": "Shoot", "type": "trigger" }, { "name": "Reloading", "type": "trigger" },
                      { "name": "ReloadSpeed", "type": "float", "default": 1 } ],
      "layers": [
        { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
        { "name": "Body", "weight": 0, "defaultState": "Empty",
          "states": [
            { "name": "Empty" },
            { "name": "Shoot", "behaviours": [ { "type": "ShootAction", "_exitTime": 0.5 } ],
              "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0 } ] },
            { "name": "Reload", "behaviours": [ { "type": "ShootAction", "_exitTime": 0.5 } ],
              "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0 } ] } ],
          "anyState": [
            { "to": "Shoot", "conditions": [ { "parameter": "Shoot" } ], "duration": 0 },
            { "to": "Reload", "conditions": [ { "parameter": "Reloading" } ], "duration": 0 } ] } ] }
    """;

    WeaponManager _manager = null!;
    Animator _animator = null!;
    AnimatorController _controller = null!;

    /// <summary>
    /// With no fixed gun the override stays null and SetWeapon decides what is in hand. No frame is
    /// run here, so a test that needs the manager's start-up step runs one itself.
    /// </summary>
    void Build(Template? fixedGun = null)
    {
        _controller = AnimatorController.FromJson(C_CONTROLLER, "Test", "test.json", _ => null);
        LoadSingle("Main", _ =>
        {
            Pool();
            var o = new SceneObject("unit");
            var unit = o.AddComponent<Unit>();
            _animator = o.AddComponent<Animator>();
            _animator.RuntimeController = _controller;
            unit._animator = _animator;
            _manager = o.AddComponent<WeaponManager>();
            _manager._unit = unit;
            _manager._targetHealthSystemTags = TagMask.Of("Player");
            _manager._bulletLayerMask = 1 << 8;
            _manager._weaponParent = new SceneObject("hand", o.Transform).Transform;
            _manager._weaponOverride = fixedGun;
            unit._weaponManager = _manager;
        });
    }

    /// <summary>
    /// The gun is created but not yet in hand; that takes SetWeapon. The default rate of 2 shots a
    /// second gives a cooldown of 0.5 s, so a second shot in the same frame is refused.
    /// </summary>
    Weapon Spawn(WeaponConfig? config = null) => _manager.SpawnWeapon(GunTemplate(config ?? Config(fireRate: 2)));

    [Fact]
    public void A_fired_shot_raises_the_shoot_layer_and_a_refused_one_touches_nothing()
    {
        Build();
        var gun = Spawn();
        _manager.SetWeapon(gun);
        // The gun gets its tag and layer masks from the manager when it is set, so the manager's
        // owner decides whom the gun can hurt.
        Assert.Equal(TagMask.Of("Player").tags, gun.TagMask.tags);
        Assert.Equal(1 << 8, gun.LayerMask);

        Assert.True(_manager.Shoot(Vector3.UnitZ));
        Assert.Equal(1f, _animator.GetLayerWeight(1));
        Assert.True(_animator.GetTrigger("Shoot"));

        // Both traces of the first shot are wiped by hand, so anything the refused shot did would
        // be visible.
        _animator.SetLayerWeight(1, 0f);
        _animator.ResetTrigger("Shoot");
        Assert.False(_manager.Shoot(Vector3.UnitZ)); // cooling down
        Assert.Equal(0f, _animator.GetLayerWeight(1));
        Assert.False(_animator.GetTrigger("Shoot"));
    }

    [Fact]
    public void Switching_hides_the_old_gun_and_reapplying_the_current_one_keeps_one_subscription()
    {
        Build();
        var a = Spawn();
        var b = Spawn();
        _manager.SetWeapon(a);
        _manager.SetWeapon(b);
        Assert.False(a.Model!.ActiveSelf);
        // The manager must let go of the old gun's reload events, or a gun no longer in hand could
        // still play reload animations.
        Assert.Equal(0, a.OnReload.ListenerCount);
        Assert.Same(b.Transform.Parent, _manager.WeaponParent);

        // Setting the same gun again must neither hide it nor add a second listener, which would
        // handle each reload twice.
        _manager.SetWeapon(b);
        Assert.Same(b, _manager.CurrentWeapon);
        Assert.True(b.Model!.ActiveSelf);
        Assert.Equal(1, b.OnReload.ListenerCount);
        Assert.Equal(1, b.OnFastReload.ListenerCount);
    }

    [Fact]
    public void A_gun_without_its_own_animation_set_restores_the_units_first_controller()
    {
        Build();
        var special = Config();
        // The rifle's config brings its own controller, while the pistol's has none. Setting the
        // rifle first is what matters: without a restore, the pistol would go on using the rifle's
        // set.
        special._animatorOverrider = new AnimatorOverrideController(_controller, "Rifle");
        var rifle = Spawn(special);
        var pistol = Spawn();
        _manager.SetWeapon(rifle);
        Assert.Same(special._animatorOverrider, _animator.RuntimeController);
        _manager.SetWeapon(pistol);
        Assert.Same(_controller, _animator.RuntimeController);
    }

    /// <summary>
    /// The speeds are 1 / 1.25 = 0.8 for the normal reload and 1 / 0.5 = 2 for the fast one, which
    /// fits a one-second animation to the reload time.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 2f)]
    public void A_reload_plays_its_animation_at_one_over_its_duration(bool fast, float speed)
    {
        Build();
        var gun = Spawn(Config(reload: 1.25f, fastReload: 0.5f));
        _manager.SetWeapon(gun);
        if (fast) gun.FastReload();
        else gun.Reload();
        Assert.Equal(speed, _animator.GetFloat("ReloadSpeed"), 4);
        Assert.Equal(1f, _animator.GetLayerWeight(1));
        Assert.True(_animator.GetTrigger("Reloading"));
    }

    [Fact]
    public void A_fixed_gun_is_put_in_hand_before_the_first_frame_and_replaces_every_assignment()
    {
        var template = GunTemplate(Config(), "fixed");
        Build(template);
        Frames(1);
        var fixedGun = _manager.CurrentWeapon;
        Assert.NotNull(fixedGun);
        Assert.Equal("fixed", fixedGun!.Name);
        // Counted once the fixed gun hangs under the hand, so the difference below covers just the
        // two calls that follow.
        int guns = _manager.WeaponParent.ChildCount;

        _manager.SetWeapon(Spawn());
        _manager.SpawnAndApplyWeapon(GunTemplate(Config()));
        Assert.Same(fixedGun, _manager.CurrentWeapon);
        Assert.Equal(guns + 1, _manager.WeaponParent.ChildCount); // only the explicit spawn made a copy
    }

    /// <summary>
    /// The layer drops when a state is left past its exit time and no later shot or reload has
    /// begun. The first shot fails the time condition, the second is no longer the latest action,
    /// and the reload meets both.
    /// </summary>
    [Fact]
    public void Only_the_last_started_shot_fades_the_layer_and_only_past_its_exit_time()
    {
        Build();
        // A rate of 100 gives a 0.01 s cooldown, so the second shot is accepted after 12 frames.
        _manager.SetWeapon(Spawn(Config(fireRate: 100)));
        _manager.Shoot(Vector3.UnitZ);
        Frames(12);                     // 0.2 s into the shot
        _manager.Shoot(Vector3.UnitZ);  // the first leaves before its exit time
        Frames(2);
        Assert.Equal(1f, _animator.GetLayerWeight(1));

        Frames(40);                     // 0.7 s into the second shot
        _manager.CurrentWeapon!.Reload(); // a reload starts; the shot ends past its exit time but is not the last
        Frames(2);
        Assert.Equal("Reload", _animator.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal(1f, _animator.GetLayerWeight(1));

        // With the 2 frames above this makes 64, about 1.07 s, just enough for the one-second
        // reload state to run out.
        Frames(62);                     // the reload state ends past its exit time
        Assert.Equal("Empty", _animator.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal(0f, _animator.GetLayerWeight(1));
    }
}

/// <summary>
/// Covers the order of the hider's steps: the first frame hides the gun even if the enemy is
/// already triggered, and the flag is checked from the second frame on.
/// </summary>
public class WeaponHiderTests : GameTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // already triggered: hidden, then shown at the first check
    public void An_enemys_gun_stays_hidden_until_the_enemy_notices_the_player(bool triggeredAtStart)
    {
        WeaponManager manager = null!;
        EnemyAI ai = null!;
        LoadSingle("Main", _ =>
        {
            CombatKit.Pool();
            var o = new SceneObject("enemy");
            var unit = o.AddComponent<Unit>();
            ai = o.AddComponent<EnemyAI>();
            ai._unit = unit;
            unit._enemyAI = ai;
            manager = o.AddComponent<WeaponManager>();
            manager._unit = unit;
            unit._weaponManager = manager;
            o.AddComponent<WeaponHider>()._unit = unit;
        });
        // The gun is handed over before any frame runs, so the hider finds a model to hide when it
        // starts.
        manager.SpawnAndApplyWeapon(CombatKit.GunTemplate(CombatKit.Config()));
        var model = manager.CurrentWeapon!.Model!;
        if (triggeredAtStart) SetTriggered(ai);
        Frames(1); // before the first frame: hidden, then waiting
        Assert.False(model.ActiveSelf);
        Frames(1);
        Assert.Equal(triggeredAtStart, model.ActiveSelf);
        // For the row that began triggered this changes nothing, and the gun has to stay visible.
        SetTriggered(ai);
        Frames(1);
        Assert.True(model.ActiveSelf);
    }

    // Noticing the player takes a stage and a reaction time; the flag is what the hider reads.
    static void SetTriggered(EnemyAI ai) =>
        typeof(EnemyAI).GetProperty(nameof(EnemyAI.IsTriggered))!.SetValue(ai, true);
}
