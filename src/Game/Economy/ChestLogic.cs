using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A stage's reward chest: once kicked it pays every reward on it to the level's player as it is
/// then, announces the payout when something was paid, pauses a moment of real time and only then
/// reports the payout finished, which the stage waits for.
/// </summary>
public sealed class ChestLogic : Component
{
    /// <summary>Real seconds between the payout and <see cref="IsRewardApplied"/>.</summary>
    [ContentField] internal float _delay = 1.2f;
    [ContentField] internal KickableObject? _kickableObject;

    readonly List<Reward> _rewards = new();
    Sequence? _rewardRoutine;
    // Made with the chest: the kick that opens it comes mid-level.
    Sequence? _payoutAhead;

    public readonly GameEvent OnRewardApplied = new();

    public KickableObject? KickableObject => _kickableObject;
    public LevelStage? CurrentStage { get; set; }
    /// <summary>True once the payout paid something and its pause is over.</summary>
    public bool IsRewardApplied { get; private set; }
    /// <summary>True once the payout (paid or not) and its pause are over, or the chest was switched off meanwhile.</summary>
    public bool IsPayoutFinished { get; private set; }

    /// <summary>True from the kick that opens the chest on.</summary>
    public bool IsOpened => _rewardRoutine != null;
    public ListView<Reward> Rewards => new(_rewards);

    /// <summary>True once a payout has begun.</summary>
    public bool IsPayingOut => _rewardRoutine != null;

    protected override void Awake()
    {
        _rewardRoutine = null;
        _payoutAhead = Sequence.Reusable(this, RewardRoutine());
        _rewards.Clear();
        foreach (var r in GetComponentsInChildren<Reward>())
            if (!_rewards.Contains(r)) _rewards.Add(r);
    }

    /// <summary>Lets the rewards build what they hand over while the level loads.</summary>
    public void PrepareRewards(PlayerUnit? player)
    {
        foreach (var r in _rewards)
            if (r is WeaponReward w) w.Prepare(player);
    }

    /// <summary>Pays out once; later calls do nothing. The chest scene wires the kick to this.</summary>
    public void ApplyReward()
    {
        if (_rewardRoutine != null) return;
        _rewardRoutine = StartAhead(ref _payoutAhead) ?? StartSequence(RewardRoutine());
    }

    IEnumerator<Wait> RewardRoutine()
    {
        // Looked up now: the player the stage's level has at payout time, not one learnt earlier.
        var player = CurrentStage?.Level?.PlayerUnit;
        bool paid = false;
        foreach (var r in _rewards)
        {
            bool before = r.IsPaying;
            r.Apply(player);
            paid |= !before && r.IsPaying;
        }
        if (paid) OnRewardApplied.Invoke();
        else Log.Warning($"chest '{Name}' in scene '{SceneObject.Scene.Name}' was opened but paid nothing{(player == null ? " (no player)" : "")}");
        yield return Wait.RealSeconds(_delay);
        IsRewardApplied = paid;
        IsPayoutFinished = true;
    }

    // A chest switched off during its pause must not leave its stage waiting for ever.
    protected override void OnDisable()
    {
        if (_rewardRoutine != null) IsPayoutFinished = true;
    }
}
