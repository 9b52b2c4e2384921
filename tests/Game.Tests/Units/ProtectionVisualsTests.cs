/*
 * Checks that two particle effects on one boss follow its HealthSystem: the shield plays once
 * damage is refused, the halo while god mode is on. Build wires both to the same health component,
 * so a test can change one state and see that the other effect stays off.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class ProtectionVisualsTests : GameTest
{
    HealthSystem _health = null!;
    ParticleSystem _shield = null!, _god = null!;
    ForceShieldLogic _shieldLogic = null!;

    void Build(bool startsDamageable)
    {
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("boss");
            _health = o.AddComponent<HealthSystem>();
            _health._canBeDamaged = startsDamageable;
            _shield = new SceneObject("shield", o.Transform).AddComponent<ParticleSystem>();
            _god = new SceneObject("halo", o.Transform).AddComponent<ParticleSystem>();
            // Neither effect may start by itself, or IsPlaying would not show what the health
            // events did.
            _shield.PlayOnAwake = _god.PlayOnAwake = false;
            _shieldLogic = o.AddComponent<ForceShieldLogic>();
            _shieldLogic._healthSystem = _health;
            _shieldLogic._shieldParticles = _shield;
            var god = o.AddComponent<GodModeVFX>();
            god._healthSystem = _health;
            god._shieldVFX = _god;
        });
    }

    /// <summary>
    /// The first row repeats each state, so a second identical call must leave the shield as it is.
    /// The second row starts undamageable with the shield off, and turning damage on must keep it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { false, false, true, true }, new[] { true, true, false, false })]
    [InlineData(false, new[] { true }, new[] { false })]
    public void The_shield_follows_changes_of_the_damageable_state_only(bool startsDamageable, bool[] states, bool[] playing)
    {
        Build(startsDamageable);
        Assert.False(_shield.IsPlaying); // no change yet, whatever the starting state
        for (int i = 0; i < states.Length; i++)
        {
            _health.SetCanBeDamagedState(states[i]);
            Frames(1);
            Assert.Equal(playing[i], _shield.IsPlaying);
        }
    }

    [Fact]
    public void The_god_mode_effect_plays_while_god_mode_is_on()
    {
        Build(startsDamageable: true);
        _health.SetGodMode(true);
        Assert.True(_god.IsPlaying);
        _health.SetGodMode(true);
        Assert.True(_god.IsPlaying);
        _health.SetGodMode(false);
        Assert.False(_god.IsPlaying);
        Assert.False(_shield.IsPlaying);
    }

    [Fact]
    public void A_destroyed_shield_stops_listening()
    {
        Build(startsDamageable: true);
        // Just the component goes, while the boss and its particles stay, so IsPlaying can still
        // be read. The frame gives the destruction time to take effect before the state changes.
        SceneObject.Destroy(_shieldLogic);
        Frames(1);
        _health.SetCanBeDamagedState(false);
        Assert.False(_shield.IsPlaying);
    }
}
