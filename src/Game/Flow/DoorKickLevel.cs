using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The level inside a level scene: places the player, sets up its stages, starts them one after
/// another and finishes with success after the final stage or with failure on the player's death.
/// </summary>
public class DoorKickLevel : LevelBase
{
    [ContentField] internal Transform? _startPosition;
    [ContentField] Transform? _finishPosition;
    [ContentField, ContentRange(1, 100)] int _stagesCount = 1;
    [ContentField] bool _showLogo = true;

    List<LevelStage> _stages = new();
    int _currentStageIndex;
    LevelStage? _currentStage;
    Sequence? _startStageRoutine;
    LevelStage? _startingStage;
    // A stage completed while the previous start was still waiting: started once that wait ends.
    int? _queuedStageIndex;
    // True while a start runs its first steps: a stage may complete inside that very call.
    bool _beginningStart;
    HealthSystem? _playerHealth;

    public readonly GameEvent OnStageStart = new();
    public readonly GameEvent OnStageComplete = new();
    public readonly GameEvent OnLevelFinished = new();

    public int StagesCount => _stagesCount;
    public bool ShowLogo => _showLogo;
    public ListView<LevelStage> Stages => new(_stages);
    public int CurrentStageIndex => _currentStageIndex;
    public LevelStage? CurrentStage => _currentStage;

    public bool IsInitialized { get; private set; }
    public PlayerUnit? PlayerUnit { get; private set; }
    public bool LevelStarted { get; private set; }
    public bool LevelFinished { get; private set; }
    public bool IsLevelSuccessed { get; private set; }

    public LevelConfig? LevelConfig => BaseConfig == null ? null : (LevelConfig)BaseConfig;

    bool IsStarting => _beginningStart || _startStageRoutine is { IsRunning: true };

    protected override void Awake()
    {
        _stages = new List<LevelStage>();
        _currentStageIndex = 0;
        LevelStarted = false;
    }

    protected internal override void Initialized()
    {
        // A level without configuration, player or stages is a content fault: stop at the first gap.
        var player = LevelConfig?.PlayerUnit;
        if (player == null) return;
        PlayerUnit = player;
        if (_startPosition != null)
        {
            player.Transform.Position = _startPosition.Position;
            player.Transform.LocalRotation = _startPosition.LocalRotation;
        }

        _stages = new List<LevelStage>(GetComponentsInChildren<LevelStage>());
        for (int i = 0; i < _stages.Count; i++)
        {
            var stage = _stages[i];
            stage.SetupLevel(this);
            stage.OnStageCompleted.AddListener(GoNextStage);
            // Only the first door can be kicked before its stage starts.
            if (i != 0 && stage.StageDoor != null) stage.StageDoor.CanBeKicked = false;
        }

        _startsAhead = new Sequence?[_stages.Count];
        for (int i = 0; i < _stages.Count; i++) _startsAhead[i] = Sequence.Reusable(this, StageStartRoutine(_stages[i]));
        _hasReported ??= () => HasReported(_reportingStage!);
        _playerHealth = player.Health;
        _playerHealth?.OnDeath.AddListener(FailLevel);
        IsInitialized = true;
    }

    protected override void OnDestroy()
    {
        _playerHealth?.OnDeath.RemoveListener(FailLevel);
        foreach (var stage in _stages) stage.OnStageCompleted.RemoveListener(GoNextStage);
    }

    /// <summary>Starts the first stage; the level counts as started only when that start was accepted.</summary>
    public virtual void StartLevel()
    {
        if (StartStage(0)) LevelStarted = true;
    }

    /// <summary>Starts the stage at <paramref name="index"/>; false while another start runs or out of range.</summary>
    public bool StartStage(int index)
    {
        SettleReportedStart();
        if (!IsIndexInRange(index) || IsStarting) return false;
        _currentStageIndex = index;
        _currentStage = _stages[index];
        BeginStart(_currentStage);
        return true;
    }

    /// <summary>Starts a given stage (a chosen door); ignored while another start runs.</summary>
    public void StartStage(LevelStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        SettleReportedStart();
        if (IsStarting) return;
        _currentStage = stage;
        _currentStageIndex = _stages.IndexOf(stage);
        BeginStart(stage);
    }

    void BeginStart(LevelStage stage)
    {
        _startingStage = stage;
        _beginningStart = true;
        try
        {
            // Each stage's first start was made with the level (it comes mid-level).
            int i = _stages.IndexOf(stage);
            var ahead = i >= 0 && i < _startsAhead.Length ? StartAhead(ref _startsAhead[i]) : null;
            _startStageRoutine = ahead ?? StartSequence(StageStartRoutine(stage));
        }
        finally { _beginningStart = false; }
    }

    Sequence?[] _startsAhead = Array.Empty<Sequence?>();
    LevelStage? _reportingStage;
    Func<bool>? _hasReported;

    IEnumerator<Wait> StageStartRoutine(LevelStage stage)
    {
        stage.StartStage();
        // A stage that completes without ever reporting its start must not hold the level up.
        // One start runs at a time: the wait reads the stage from a field, not a new closure.
        _reportingStage = stage;
        yield return Wait.Until(_hasReported!);
        EndStart(stage);
    }

    static bool HasReported(LevelStage stage) => stage.IsStageStarted || stage.IsStageCompleted;

    // The wait above sees a stage's report only on the level's next turn; a start asked for in
    // between (a door tapped the moment a choice room opened its doors) must not be refused for it.
    void SettleReportedStart()
    {
        if (_startStageRoutine is not { IsRunning: true } || _startingStage is not { } stage || !HasReported(stage)) return;
        _startStageRoutine.Stop();
        EndStart(stage);
    }

    void EndStart(LevelStage stage)
    {
        // Its completion has been announced already: a start event now would come out of order.
        if (stage.IsStageStarted && !stage.IsStageCompleted && stage.SendStartEvent) OnStageStart.Invoke();
        _startStageRoutine = null;
        _startingStage = null;
        if (_queuedStageIndex is int next)
        {
            _queuedStageIndex = null;
            if (!LevelFinished) StartStage(next);
        }
    }

    public void FailLevel(DamageInfo damageInfo) => FinishLevel(false);

    /// <summary>Ends the level; the first result is final (a trap after the win, a late kill after a death).</summary>
    public void FinishLevel(bool isSuccess)
    {
        if (LevelFinished) return;
        LevelFinished = true;
        IsLevelSuccessed = isSuccess;
        if (PlayerUnit?.Input != null) PlayerUnit.Input.IsEnabled = false;
        OnLevelFinished.Invoke();
    }

    void GoNextStage()
    {
        OnStageComplete.Invoke();
        // A loss stands: a room cleared after the player's death (a bullet still in flight)
        // neither leads on nor wins the level.
        if (LevelFinished && !IsLevelSuccessed) return;
        if (_currentStage == null || !_currentStage.IsFinalStage)
        {
            _currentStageIndex++;
            if (_currentStageIndex < _stages.Count)
            {
                if (!StartStage(_currentStageIndex)) _queuedStageIndex = _currentStageIndex;
                return;
            }
        }
        FinishLevel(true);
    }

    bool IsIndexInRange(int index) => index >= 0 && index < _stages.Count;
}
