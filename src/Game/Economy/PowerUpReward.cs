/*
 * Pays at most once, and counts as paid even when the player has no effect.
 */
namespace Roombreak.Game;

/// <summary>Plays the player's power-up effect.</summary>
public sealed class PowerUpReward : Reward
{
    public override void Apply(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) return;
        playerUnit!.PowerUpEffect?.Play();
        _isApplied = true;
    }
}
