/*
 * Checks what a damaged character shows: a reaction on the animator's third layer, a spray of
 * blood and a white flash. Build wires a HealthSystem, Unit, Animator, rig and DamageHandler
 * together around a small animator controller given as JSON. Tests then call ApplyDamage and read
 * the animator, the blood in the scene or the body's material. Checks made before the next Frames
 * call cover what happens within the hit itself; later ones cover how the reaction ends.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Combat;

public class DamageHandlerTests : GameTest
{
    /// <summary>
    /// Hits is layer 2 and starts at weight 0, so a weight of 1 must come from the hit. The Damaged
    /// trigger together with DamageIndex 0 or 1 enters HitA or HitB from any state, even from the
    /// other reaction. Both carry DamageState and fall back to Empty when they have played through.
    /// </summary>
    const string C_CONTROLLER = """
    { "parameters": [ { "name": "Damaged", "type": "trigger" }, { "name": "DamageIndex", "type": "int" } ],
      "layers": [
        { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
        { "name": "Body", "weight": 0, "defaultState": "Empty", "states": [ { "name": "Empty" } ] },
        { "name": "Hits", "weight": 0, "defaultState": "Empty",
          "states": [
            { "name": "Empty" },
            { "name": "HitA", "behaviours": [ { "type": "DamageState" } ], "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0 } ] },
            { "name": "HitB", "behaviours": [ { "type": "DamageState" } ], "transitions": [ { "to": "Empty", "exitTime": 1, "duration": 0 } ] } ],
          "anyState": [
            { "to": "HitA", "duration": 0, "conditions": [ { "parameter": "Damaged" }, { "parameter": "DamageIndex", "mode": "Equals", "threshold": 0 } ] },
            { "to": "HitB", "duration": 0, "conditions": [ { "parameter": "Damaged" }, { "parameter": "DamageIndex", "mode": "Equals", "threshold": 1 } ] } ] } ] }
    """;

    /// <summary>
    /// DamageIndex starts at 5 so that a later 0 proves the handler wrote it. Hits has no reaction
    /// and no DamageState, so nothing here brings its weight down again.
    /// </summary>
    const string C_NO_REACTIONS = """
    { "parameters": [ { "name": "Damaged", "type": "trigger" }, { "name": "DamageIndex", "type": "int", "default": 5 } ],
      "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
                  { "name": "Body", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
                  { "name": "Hits", "weight": 0, "defaultState": "Idle", "states": [ { "name": "Idle" } ] } ] }
    """;

    HealthSystem _health = null!;
    Animator _animator = null!;
    HumanoidRig _rig = null!;

    /// <summary>
    /// The Pool must be in the scene because a hit spawns blood from it. The single frame at the
    /// end lets the components start before a test applies damage.
    /// </summary>
    void Build(string controller, int health = 5)
    {
        var c = AnimatorController.FromJson(controller, "Test", "test.json", _ => null);
        LoadSingle("Main", _ =>
        {
            Pool();
            var o = new SceneObject("enemy");
            var unit = o.AddComponent<Unit>();
            _animator = o.AddComponent<Animator>();
            _animator.RuntimeController = c;
            unit._animator = _animator;
            _rig = HumanoidRig.Create("model", Color.Red, Color.Black, o.Transform);
            unit._modelObject = _rig.SceneObject;
            _health = o.AddComponent<HealthSystem>();
            _health._maxHealth = health;
            var handler = o.AddComponent<DamageHandler>();
            handler._unit = unit;
            handler._healthSystem = _health;
        });
        Frames(1);
    }

    /// <summary>
    /// One damage along +x with force 40, landing at (1, 1, 0).
    /// </summary>
    static readonly DamageInfo s_hit = new(1, Vector3.UnitX, 40f, new Vector3(1, 1, 0));

    /// <summary>
    /// Blood that has finished is switched off, so only active objects count as spraying.
    /// </summary>
    static List<Blood> SprayingBlood() =>
        SceneManager.GetActiveScene().FindComponents<Blood>().Where(b => b.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void A_hit_raises_the_reaction_layer_and_sprays_blood_beyond_the_hit_facing_its_direction()
    {
        Build(C_CONTROLLER);
        _health.ApplyDamage(s_hit);
        Assert.Equal(1f, _animator.GetLayerWeight(2));
        // The trigger is still set because no frame has run in which the animator could use it up.
        Assert.True(_animator.GetTrigger("Damaged"));
        Assert.InRange(_animator.GetInteger("DamageIndex"), 0, 1);
        var blood = SprayingBlood().Single();
        // The hit is at x = 1 and the blood at x = 1.8, so it appears 0.8 beyond the hit along its
        // direction.
        Assert.True(Vector3.Distance(new Vector3(1.8f, 1, 0), blood.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, blood.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_layer_fades_only_when_the_last_entered_reaction_ends()
    {
        Build(C_CONTROLLER);
        // a seed whose first two reaction picks differ, so the second hit plays the other state
        int seed = Enumerable.Range(0, 100).First(n => { var r = new Random(n); return r.Next(0, 2) != r.Next(0, 2); });
        // The search above draws with Next(0, 2) from a Random of the same seed. It predicts the
        // picks only while the handler draws in the same way and nothing else uses GameRandom
        // between the two hits.
        GameRandom.Seed(seed);
        _health.ApplyDamage(s_hit);
        Frames(20);                         // a third of the way into the first reaction
        string first = _animator.GetCurrentAnimatorStateInfo(2).Name;
        _health.ApplyDamage(s_hit);         // the newer reaction cuts the first one short
        Frames(2);
        Assert.NotEqual(first, _animator.GetCurrentAnimatorStateInfo(2).Name);
        // The first reaction has been left by now, and its exit must not have lowered the layer
        // under the second one.
        Assert.Equal(1f, _animator.GetLayerWeight(2));
        // A reaction lasts about 60 frames, so with the 2 already run the second one is over.
        Frames(70);
        Assert.Equal("Empty", _animator.GetCurrentAnimatorStateInfo(2).Name);
        Assert.Equal(0f, _animator.GetLayerWeight(2));
    }

    [Fact]
    public void Without_reaction_states_the_index_is_zero_and_the_layer_stays_up()
    {
        Build(C_NO_REACTIONS);
        _health.ApplyDamage(s_hit);
        Assert.Equal(0, _animator.GetInteger("DamageIndex"));
        // Twice the length of a normal reaction, which shows that no timer lowers the layer; that
        // takes a DamageState.
        Frames(120);
        Assert.Equal(1f, _animator.GetLayerWeight(2));
    }

    [Fact]
    public void The_killing_hit_reacts_and_bleeds_before_death_is_reported()
    {
        Build(C_CONTROLLER, health: 1);
        // Minus one tells a death that was never reported from one reported before any blood,
        // which would give 0.
        int bloodAtDeath = -1;
        _health.OnDeath.AddListener(_ => bloodAtDeath = SprayingBlood().Count);
        _health.ApplyDamage(s_hit);
        Assert.Equal(1, bloodAtDeath);
        Assert.Equal(1f, _animator.GetLayerWeight(2));
    }

    [Fact]
    public void A_hit_flashes_the_body_white_for_a_moment_of_real_time_even_in_slow_motion()
    {
        Build(C_CONTROLLER);
        var body = _rig.GetComponentsInChildren<MeshRenderer>()[0].SharedMaterial!;
        // At this scale 8 frames are only about 0.027 s of game time, so a flash timed by the game
        // clock would outlast the check if it were meant to last longer than that.
        Time.TimeScale = 0.2f;
        _health.ApplyDamage(s_hit);
        Assert.Equal(Color.White, body.Emission);
        Frames(8); // 0.13 s of real time
        Assert.Equal(Color.Black, body.Emission);
    }
}
