using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A booby trap: after a real-time delay the chest blows up, and the player is hurt like anything else.</summary>
public sealed class ExplosionReward : Reward
{
    [ContentField] internal ExplodingObject? _explodingObject;
    /// <summary>Real seconds between the opening and the blast.</summary>
    [ContentField] internal float _delay;

    public override void Apply(PlayerUnit? playerUnit)
    {
        if (!CanPay(playerUnit)) return;
        _isApplied = true;
        StartSequence(ExplodeRoutine(playerUnit!));
    }

    IEnumerator<Wait> ExplodeRoutine(PlayerUnit playerUnit)
    {
        yield return Wait.RealSeconds(_delay);
        // the stage's completion made the player safe; the trap must still hurt
        playerUnit.Health?.SetCanBeDamagedState(true);
        _explodingObject?.Explode();
    }
}
