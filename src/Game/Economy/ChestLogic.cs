using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A stage's reward chest: once kicked it pays every reward on it, announces the payout, pauses a
/// moment of real time and only then reports itself applied, which the stage waits for.
/// </summary>
public sealed class ChestLogic : Component
{
    /// <summary>Real seconds between the payout and <see cref="IsRewardApplied"/>.</summary>
    [ContentField] internal float _delay = 1.2f;
    [ContentField] internal KickableObject? _kickableObject;

    readonly List<Reward> _rewards = new();
    PlayerUnit? _playerUnit;
    Sequence? _rewardRoutine;

    public readonly GameEvent OnRewardApplied = new();

    public KickableObject? KickableObject => _kickableObject;
    public LevelStage? CurrentStage { get; set; }
    public bool IsRewardApplied { get; private set; }
    public IReadOnlyList<Reward> Rewards => _rewards;

    protected override void Awake()
    {
        _rewardRoutine = null;
        _rewards.Clear();
        foreach (var r in GetComponentsInChildren<Reward>())
            if (!_rewards.Contains(r)) _rewards.Add(r);
    }

    protected override void Start()
    {
        // a chest outside a stage never learns the player; its rewards then pay nothing
        if (CurrentStage != null) StartSequence(FindPlayerRoutine(CurrentStage));
    }

    IEnumerator<Wait> FindPlayerRoutine(LevelStage stage)
    {
        yield return Wait.Until(() => stage.IsInitialized);
        _playerUnit = stage.Level?.PlayerUnit;
    }

    /// <summary>Pays out once; later calls do nothing. The chest scene wires the kick to this.</summary>
    public void ApplyReward()
    {
        if (_rewardRoutine != null) return;
        _rewardRoutine = StartSequence(RewardRoutine());
    }

    IEnumerator<Wait> RewardRoutine()
    {
        foreach (var r in _rewards) r.Apply(_playerUnit);
        OnRewardApplied.Invoke();
        yield return Wait.RealSeconds(_delay);
        IsRewardApplied = true;
    }

    // A chest switched off during its pause must not leave its stage waiting for ever.
    protected override void OnDisable()
    {
        if (_rewardRoutine != null) IsRewardApplied = true;
    }
}
