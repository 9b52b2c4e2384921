/*
 * Checks the rules of HealthSystem: how damage, death, invulnerability and god mode change health,
 * and which events they raise. Make builds one unit and logs its events as text in _events, with
 * the health at the moment of the call, so a single comparison covers order, content and timing.
 * Tests then call the health methods directly and compare the log. No frames are run, so the
 * events must be raised within those calls.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

public class HealthSystemTests : GameTest
{
    readonly List<string> _events = new();

    HealthSystem Make(int max, bool canBeDamaged = true)
    {
        HealthSystem? h = null;
        LoadSingle("Main", _ =>
        {
            h = new SceneObject("unit").AddComponent<HealthSystem>();
            h._maxHealth = max;
            h._canBeDamaged = canBeDamaged;
        });
        // The listeners join after loading, so the log holds only what a test does itself.
        h!.OnDamageApplied.AddListener(d => _events.Add($"damaged {d.Damage} hp={h.CurrentHealth}"));
        h.OnDeath.AddListener(d => _events.Add($"death {d.Damage} hp={h.CurrentHealth}"));
        h.OnCanBeDamagedStateChanged.AddListener(v => _events.Add($"vulnerable {v}"));
        return h;
    }

    static DamageInfo Hit(int damage) => new(damage, Vector3.UnitX, 5f, Vector3.One);

    /// <summary>
    /// Traced for 3 health and 5 damage: the damage event sees the raw 3 - 5 = -2, then health is
    /// raised to 0 before death is reported. Negative damage heals, even past the maximum: 3 + 2 =
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "damaged 1 hp=2", 2)]
    [InlineData(3, 3, "damaged 3 hp=0|death 3 hp=0", 0)]
    [InlineData(3, 5, "damaged 5 hp=-2|death 5 hp=0", 0)]
    [InlineData(3, -2, "damaged -2 hp=5", 5)]
    public void A_hit_reports_damage_then_death_with_the_same_record(int max, int damage, string expected, int left)
    {
        var h = Make(max);
        h.ApplyDamage(Hit(damage));
        Assert.Equal(expected.Split('|'), _events);
        Assert.Equal(left, h.CurrentHealth);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("invulnerable")]
    [InlineData("god")]
    public void Hits_on_a_dead_invulnerable_or_god_moded_target_change_nothing(string state)
    {
        var h = Make(2);
        if (state == "dead") h.ForceKill();
        if (state == "invulnerable") h.SetCanBeDamagedState(false);
        if (state == "god") h.SetGodMode(true);
        // Bringing about the state may itself log a death or a change of vulnerability, which must
        // not count against the hit.
        _events.Clear();
        int before = h.CurrentHealth;
        h.ApplyDamage(Hit(1));
        Assert.Empty(_events);
        Assert.Equal(before, h.CurrentHealth);
    }

    [Fact]
    public void A_listener_that_heals_during_the_hit_prevents_the_death()
    {
        var h = Make(1);
        // The hit takes health to 1 - 4 = -3 and this listener sets it back to 1. Death must
        // therefore be decided from the health left after the damage listeners have run.
        h.OnDamageApplied.AddListener(_ => h._currentHealth = 1);
        h.ApplyDamage(Hit(4));
        Assert.True(h.IsAlive);
        Assert.DoesNotContain(_events, e => e.StartsWith("death"));
    }

    [Fact]
    public void Authored_invulnerability_cannot_be_switched_off_and_force_kill_still_kills()
    {
        var h = Make(2, canBeDamaged: false);
        // A unit authored as invulnerable ignores the request and raises no event for it.
        h.SetCanBeDamagedState(true);
        Assert.False(h.CanBeDamaged);
        Assert.Empty(_events);

        // Force kill passes by invulnerability and reports a record with 0 damage.
        h.ForceKill();
        Assert.Equal(new[] { "death 0 hp=0" }, _events);
        Assert.False(h.IsAlive);

        // A new maximum also refills health, which brings the dead unit back to life.
        h.SetMaxHealth(4);
        Assert.Equal(4, h.CurrentHealth);
        Assert.True(h.IsInitialized);
    }

    [Theory]
    [InlineData("force kill twice")]
    [InlineData("a damage listener kills again")]
    [InlineData("a death listener force-kills")]
    public void Death_is_announced_once_per_life_and_a_restore_or_new_maximum_starts_a_new_one(string how)
    {
        var h = Make(2);
        int deaths = 0;
        h.OnDeath.AddListener(_ => deaths++);
        // Lets the damage listener strike back only once; without it the nested hit would call the
        // listener again and again.
        bool again = true;
        void Kill()
        {
            again = true;
            // With 2 health, Hit(1) leaves 1, and the listener's nested Hit(5) kills before the
            // outer call has finished. The outer call then finds a dead unit and must not announce
            // the death again.
            if (how == "force kill twice") { h.ForceKill(); h.ForceKill(); }
            else h.ApplyDamage(Hit(1));
        }
        h.OnDamageApplied.AddListener(_ =>
        {
            if (!again) return;
            again = false;
            if (how == "a damage listener kills again") h.ApplyDamage(Hit(5));
        });
        bool finishOff = how == "a death listener force-kills";
        h.OnDeath.AddListener(_ =>
        {
            if (!finishOff) return;
            // Cleared before the nested kill, so that a second announcement would be counted
            // rather than repeat without end.
            finishOff = false;
            h.ForceKill();
        });
        if (how == "a death listener force-kills") h.ApplyDamage(Hit(2));
        else Kill();
        Assert.Equal(1, deaths);

        // The second life: both flags are spent by now or have no effect in this case, so one
        // plain hit of 2 gives one more death.
        h.RestoreHealth();
        h.ApplyDamage(Hit(2));
        Assert.Equal(2, deaths);
        // The new maximum starts a third life, in which two forced kills add only one death.
        h.SetMaxHealth(1);
        h.ForceKill();
        h.ForceKill();
        Assert.Equal(3, deaths);
    }

    [Fact]
    public void The_switches_report_every_call_even_without_a_change()
    {
        var h = Make(2);
        var god = new List<bool>();
        h.OnGodModeChanged.AddListener(god.Add);
        // The unit is already vulnerable, so neither call changes anything, yet both must be
        // reported.
        h.SetCanBeDamagedState(true);
        h.SetCanBeDamagedState(true);
        h.SetGodMode(false);
        h.SetGodMode(true);
        Assert.Equal(new[] { "vulnerable True", "vulnerable True" }, _events);
        Assert.Equal(new[] { false, true }, god);
        Assert.True(h.GodMode);
    }
}
