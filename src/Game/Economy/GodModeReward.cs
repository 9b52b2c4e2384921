namespace Roombreak.Game;

/// <summary>Makes the player immune to damage for the rest of the level.</summary>
public sealed class GodModeReward : Reward
{
    public override void Apply(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) return;
        playerUnit!.Health?.SetGodMode(true);
        _isApplied = true;
    }
}
