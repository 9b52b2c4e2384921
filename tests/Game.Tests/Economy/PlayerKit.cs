/*
 * Wires a player's parts together by hand: the unit refers to its health, weapon manager and
 * arsenal, and the last two refer back to the unit. Tests use the returned unit directly.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Economy;

/// <summary>A code-built player for reward and weapon scenes: health, power-up effect and an arsenal of guns "g0", "g1", "g2".</summary>
static class PlayerKit
{
    public static PlayerUnit Player(int maxHealth = 3)
    {
        Pool();
        var o = new SceneObject("player") { Tag = "Player" };
        var player = o.AddComponent<PlayerUnit>();
        var health = o.AddComponent<HealthSystem>();
        health._maxHealth = maxHealth;
        player._healthSystem = health;
        var manager = o.AddComponent<WeaponManager>();
        manager._unit = player;
        manager._weaponParent = new SceneObject("hand", o.Transform).Transform;
        player._weaponManager = manager;
        var arsenal = o.AddComponent<PlayerWeaponController>();
        arsenal._unit = player;
        // A gun's weapon id is its place in this list, so id 2 is "g2" and ids from 3 up are
        // unknown.
        arsenal._weaponsList = new WeaponsList
        {
            _weapons = { GunTemplate(Config(), "g0"), GunTemplate(Config(), "g1"), GunTemplate(Config(), "g2") },
        };
        player._weaponController = arsenal;
        player._powerUpEffect = new SceneObject("power up", o.Transform).AddComponent<ParticleSystem>();
        // Kept silent at the start, so a playing effect means that a reward set it off.
        player._powerUpEffect.PlayOnAwake = false;
        return player;
    }

    public static string InHand(PlayerUnit player) => player.WeaponManager!.CurrentWeapon?.Name ?? "none";
}
