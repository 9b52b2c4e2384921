using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Passes the player on to wired listeners, once.</summary>
public sealed class ChestReward : Component
{
    bool _isApplied;

    public readonly GameEvent<PlayerUnit> OnApplied = new();

    public bool IsApplied => _isApplied;

    public void ApplyReward(PlayerUnit unit)
    {
        if (_isApplied) return;
        OnApplied.Invoke(unit);
        _isApplied = true;
    }
}
