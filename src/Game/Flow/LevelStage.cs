using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// One room of a level. Its start walks the player through the door to the start point and hands
/// over control; its completion (all enemies dead) returns normal speed, makes the player safe,
/// opens the reward chest and reports to the level, which moves on.
/// </summary>
public sealed class LevelStage : Component
{
    [ContentField] internal StageEnemyManager? _enemyManager;
    [ContentField] internal Transform? _startPosition;
    [ContentField] internal Transform? _finishPosition;
    [ContentField] internal KickableObject? _stageDoor;
    [ContentField] internal bool _playerInputEnabled = true;
    [ContentField] internal bool _applySlowmotionAtStart = true;
    [ContentField] internal bool _finishStageWhenAllEnemiesKilled = true;
    [ContentField] bool _sendStartEvent = true;
    [ContentField] internal bool _hideEnemies = true;
    [ContentField] internal bool _isFinalStage;
    [ContentField] internal bool _autoComplete;

    DoorKickLevel? _level;
    Sequence? _stageRoutine;
    // The start and the completion are made with the stage and run once each, mid-level; their
    // waits read these fields instead of capturing locals.
    Sequence? _startAhead, _completeAhead;
    readonly Func<bool> _kickFinished, _arrived, _payoutOver;
    KickObjectsLogic? _kicker;
    UnitNavigation? _navigation;
    ChestLogic? _chest;
    bool _isCompleting;
    MoneyObject[] _moneyOnStage = Array.Empty<MoneyObject>();
    ChestLogic? _stageReward;

    public readonly GameEvent OnStageStarted = new();
    public readonly GameEvent OnStageCompleted = new();

    public StageEnemyManager? EnemyManager => _enemyManager;
    public Transform? StartPosition => _startPosition;
    public Transform? FinishPosition => _finishPosition;
    public KickableObject? StageDoor => _stageDoor;
    public bool ApplySlowmotion => _applySlowmotionAtStart;
    public bool AutoFinish => _finishStageWhenAllEnemiesKilled;
    public bool SendStartEvent => _sendStartEvent;
    public bool HideEnemies => _hideEnemies;
    public bool IsFinalStage => _isFinalStage;
    public DoorKickLevel? Level => _level;

    public bool IsInitialized { get; private set; }
    public bool IsStageStarted { get; private set; }
    public bool IsStageCompleted { get; private set; }

    /// <summary>True from the moment the completion begins (the chest walk included).</summary>
    public bool IsCompleting => _isCompleting || IsStageCompleted;

    /// <summary>True once the stage door has been kicked open.</summary>
    public bool IsDoorKicked => _stageDoor is { IsKicked: true };

    PlayerUnit? Player => _level?.PlayerUnit;

    public LevelStage()
    {
        _kickFinished = () => _kicker!.KickFinished;
        _arrived = () => _navigation!.TargetArrived;
        _payoutOver = () => _chest!.IsPayoutFinished || PlayerIsDead;
        _startAhead = Sequence.Reusable(this, StartStageRoutine());
        _completeAhead = Sequence.Reusable(this, CompelteRoutine());
    }

    bool PlayerIsDead => Player?.Health is { IsAlive: false } || _level is { LevelFinished: true, IsLevelSuccessed: false };

    protected override void Awake()
    {
        IsStageStarted = false;
        _enemyManager?.ClaimBy(this);
        _enemyManager?.OnAllEnemiesKilled.AddListener(CompleteStage);
        // A door without a door choice just has nothing to register with; money and chest still need setting up.
        if (_stageDoor?.ChoosableDoor != null) _stageDoor.ChoosableDoor.Stage = this;
        // Money lying in the room cannot be picked up before the stage starts.
        _moneyOnStage = GetComponentsInChildren<MoneyObject>();
        SetMoneyCollectable(false);
        _stageReward = GetComponentInChildren<ChestLogic>();
        if (_stageReward != null) _stageReward.CurrentStage = this;
    }

    protected override void OnDestroy() => _enemyManager?.OnAllEnemiesKilled.RemoveListener(CompleteStage);

    public void SetupLevel(DoorKickLevel curLevel)
    {
        _level = curLevel;
        _stageReward?.PrepareRewards(curLevel.PlayerUnit);
        IsInitialized = true;
    }

    /// <summary>Runs the start once; refused while a start or completion is held.</summary>
    public void StartStage()
    {
        if (_stageRoutine != null) return;
        _stageRoutine = StartAhead(ref _startAhead) ?? StartSequence(StartStageRoutine());
    }

    /// <summary>Completes the stage, stopping a start still under way; a completion under way or done is not begun again.</summary>
    public void CompleteStage()
    {
        // A second completion would make the level move on twice (a late death, a second all-killed
        // report), and one that restarts a running completion would kick the chest again.
        if (IsCompleting) return;
        _isCompleting = true;
        _stageRoutine?.Stop();
        _stageRoutine = StartAhead(ref _completeAhead) ?? StartSequence(CompelteRoutine());
    }

    IEnumerator<Wait> StartStageRoutine()
    {
        var player = Player;
        if (player?.Input != null) player.Input.IsEnabled = false;
        if (_stageDoor != null) _stageDoor.CanBeKicked = true;
        if (player?.WeaponController != null) player.WeaponController.CanSwitchWeapons = true;

        var kicker = player?.DoorKickLogic;
        if (_stageDoor != null && _stageDoor.IsActive && kicker != null)
        {
            kicker.KickObject(_stageDoor);
            _kicker = kicker;
            yield return Wait.Until(_kickFinished);
        }
        var navigation = player?.Navigation;
        if (navigation != null && _startPosition != null)
        {
            navigation.MoveTo(_startPosition.Position);
            _navigation = navigation;
            yield return Wait.Until(_arrived);
        }

        if (player?.Input != null) player.Input.IsEnabled = _playerInputEnabled;
        player?.Health?.SetCanBeDamagedState(true);
        SlowmotionApplier.CanBeApplied = true;
        SetMoneyCollectable(true);
        IsStageStarted = true;
        OnStageStarted.Invoke();
        _stageRoutine = null;

        if (_autoComplete && _enemyManager?.EnemiesOnStage is { Count: 0 }) CompleteStage();
    }

    IEnumerator<Wait> CompelteRoutine()
    {
        // Nothing is left to fight: a dodge on the way to the chest must not bring slow motion back.
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.DisableSlowmotion();
        var player = Player;
        player?.Health?.SetCanBeDamagedState(false);
        player?.WeaponManager?.CurrentWeapon?.FastReload();

        var chest = _stageReward;
        var kicker = player?.DoorKickLogic;
        if (chest?.KickableObject != null && kicker != null)
        {
            kicker.KickObject(chest.KickableObject);
            _chest = chest;
            yield return Wait.Until(_payoutOver);
        }
        // A booby trap (or a late bullet) killed the player: the loss stands, the room is not won.
        if (PlayerIsDead) yield break;

        Level?.LevelConfig?.CameraController?.EnableBaseCamera();

        if (_isFinalStage && _finishPosition != null) player?.Navigation?.MoveTo(_finishPosition.Position);
        IsStageCompleted = true;
        OnStageCompleted.Invoke();
    }

    void SetMoneyCollectable(bool collectable)
    {
        foreach (var money in _moneyOnStage)
            if (money.Collider != null) money.Collider.Enabled = collectable;
    }
}
