using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A reward whose effect is wired in the scene.</summary>
public sealed class ObjectReward : Reward
{
    public readonly GameEvent OnApplied = new();

    public override void Apply(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) return;
        OnApplied.Invoke();
        _isApplied = true;
    }
}
