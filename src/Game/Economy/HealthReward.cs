/*
 * Adds _addHealthCount to the player's current maximum through SetMaxHealth, and counts as applied
 * even when the player's Health is null.
 */
using Roombreak.Engine;
namespace Roombreak.Game;

/// <summary>Raises the player's maximum health and refills it.</summary>
public sealed class HealthReward : Reward
{
    [ContentField, ContentRange(0, 1000)] internal int _addHealthCount = 1;

    public override void Apply(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) return;
        var health = playerUnit!.Health;
        health?.SetMaxHealth(health.MaxHealth + _addHealthCount);
        _isApplied = true;
    }
}
