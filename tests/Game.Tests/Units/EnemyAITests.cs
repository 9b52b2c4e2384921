using Roombreak.Engine;
using Roombreak.Game.Tests.Flow;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Units;

public class EnemyAITests : LevelWorldTest
{
    // The reaction state has no clip, so it lasts one second of its own time.
    const string C_CONTROLLER = """
    { "parameters": [ { "name": "HasTarget", "type": "bool" }, { "name": "Shoot", "type": "trigger" } ],
      "layers": [
        { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
        { "name": "Body", "weight": 0, "defaultState": "Empty",
          "states": [
            { "name": "Empty", "transitions": [ { "to": "Notice", "conditions": [ { "parameter": "HasTarget" } ], "duration": 0 } ] },
            { "name": "Notice", "behaviours": [ REACTION ],
              "transitions": [ { "to": "Aim", "exitTime": 1, "duration": 0 } ] },
            { "name": "Aim" } ] } ] }
    """;

    Unit _enemy = null!;
    EnemyAI _ai = null!;
    Animator _animator = null!;
    int _shots;

    /// <summary>One stage, one armed enemy 6 m beyond the stage's start point; the stage is started.</summary>
    void Build(float vision = 30f, bool reaction = true, float delayBetweenShots = 0.5f, bool walking = false, int fireRate = 20)
    {
        var controller = AnimatorController.FromJson(C_CONTROLLER.Replace("REACTION", reaction ? """{ "type": "ReactionAction" }""" : ""),
            "Enemy", "test.json", _ => null);
        var config = new EnemyUnitConfig
        {
            _healthCount = 3, _reactionTime = new Vector2(0.1f, 0.1f), _delayBetweenShots = delayBetweenShots,
            _maxVisionDistance = vision, _unitWeapon = GunTemplate(Config(magazine: 100, fireRate: fireRate)),
        };
        BuildLevel(new[] { 1 }, (_, _) =>
        {
            Pool();
            _enemy = Enemies[0][0];
            _ai = _enemy.EnemyAI!;
            var o = _enemy.SceneObject;
            _animator = _enemy.Model!.AddComponent<Animator>();
            _animator.RuntimeController = controller;
            _enemy._animator = _animator;
            var targeter = o.AddComponent<UnitTargeter>();
            targeter._target = new SceneObject("aim", o.Transform).Transform;
            targeter._unitRoot = o.Transform;
            targeter._movingSpeed = 30f;
            var manager = o.AddComponent<WeaponManager>();
            manager._unit = _enemy;
            manager._targetHealthSystemTags = TagMask.Of("Player");
            _enemy._weaponManager = manager;
            var applier = o.AddComponent<UnitConfigApplier>();
            applier._unitConfig = config;
            applier._unit = _enemy;
            _ai._unitConfigApplier = applier;
            _ai._unitTargeter = targeter;
            _ai._weaponManager = manager;
            if (walking)
            {
                var navigation = o.AddComponent<UnitNavigation>();
                navigation._unit = _enemy;
                navigation._navAgent = o.AddComponent<NavAgent>();
                _enemy._navigation = navigation;
            }
        });
        Assert.Equal(3, _enemy.Health!.MaxHealth);
        var gun = _enemy.WeaponManager!.CurrentWeapon!;
        gun.OnShoot.AddListener(() => _shots++);
        if (walking) _enemy.Navigation!.MoveTo(new Vector3(50, 0, -10)); // no grid: it never gets there
        Level.StartLevel();
        Arrive(); // the player now stands 6 m from the enemy, vulnerable
    }

    [Theory]
    [InlineData(6f, true)]     // exactly at the vision distance counts as in view
    [InlineData(5.99f, false)]
    public void After_the_reaction_delay_the_enemy_targets_and_aims_only_within_vision(float vision, bool triggered)
    {
        Build(vision);
        Assert.False(_animator.GetBool(EnemyAI.C_ANIMATOR_HASTARGET));
        Frames(9);
        Assert.True(_animator.GetBool(EnemyAI.C_ANIMATOR_HASTARGET));
        Assert.Equal(1f, _animator.GetLayerWeight(EnemyAI.C_ANIMATOR_BODY_LAYER_INDEX));
        Frames(5);
        Assert.Equal(triggered, _ai.IsTriggered);
    }

    [Fact]
    public void Once_the_reaction_has_played_it_fires_then_pauses_in_scaled_time()
    {
        Build(delayBetweenShots: 0.5f);
        Frames(50); // reaction delay and most of the one-second reaction state
        Assert.True(_ai.IsTriggered);
        Assert.Equal(0, _shots);
        int frames = FramesUntilShot(1);
        Assert.InRange(frames, 1, 20);
        Frames(25); // 0.42 s into the pause
        Assert.Equal(1, _shots);
        Frames(10);
        Assert.Equal(2, _shots);

        Time.TimeScale = 0.25f; // slow motion stretches the pause fourfold
        Frames(100);
        Assert.Equal(2, _shots);
        Frames(40);
        Assert.Equal(3, _shots);
    }

    [Fact]
    public void A_shot_the_gun_refuses_starts_no_pause()
    {
        // The pause after a shot is short; the gun's own cooldown (half a second) is longer. Shots
        // refused by the gun must not each start a pause, or the next shot would come late.
        Build(delayBetweenShots: 0.2f, fireRate: 2);
        Frames(50);
        Assert.InRange(FramesUntilShot(1), 1, 40);
        Assert.InRange(FramesUntilShot(2), 30, 32); // every other frame it aims again and tries
    }

    int FramesUntilShot(int count)
    {
        for (int i = 1; i <= 300; i++)
        {
            Frames(1);
            if (_shots >= count) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData("no reaction behaviour")]
    [InlineData("player protected")]
    [InlineData("walking")]
    [InlineData("enemy dead")]
    public void It_holds_fire_when_it_may_not_shoot(string situation)
    {
        Build(reaction: situation != "no reaction behaviour", walking: situation == "walking");
        if (situation == "player protected") Player.Health!.SetCanBeDamagedState(false);
        if (situation == "enemy dead") Kill(_enemy);
        Frames(200);
        Assert.Equal(0, _shots);
        Assert.Equal(situation is "no reaction behaviour" or "player protected", _ai.IsTriggered);
    }
}
