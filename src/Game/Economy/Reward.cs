using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Something a chest pays to the player when opened; every kind pays at most once.</summary>
public class Reward : Component
{
    protected bool _isApplied;

    public bool IsApplied => _isApplied;

    /// <summary>True once the reward has paid or is paying (a payout that finishes later counts).</summary>
    public virtual bool IsPaying => _isApplied;

    /// <summary>Pays the reward to <paramref name="playerUnit"/>; a missing player gets nothing.</summary>
    public virtual void Apply(PlayerUnit? playerUnit) { }

    /// <summary>True when the reward may pay now: not yet paid and a live player is there.</summary>
    protected bool CanPay(PlayerUnit? playerUnit) => !_isApplied && playerUnit != null && !playerUnit.IsDestroyed;
}
