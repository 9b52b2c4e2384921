/*
 * Builds a row of marks once the level has loaded, then lets the level's stage events fill them.
 * Both handlers share _currentIndicator, the mark of the room being played: a start half-fills it,
 * a completion fills it and steps on. Destroying the component ends the subscriptions.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// One mark per room a play passes through, filled as stages start and complete. A room left
/// through a chosen door (the door choice never completes) is full once the chosen room starts.
/// </summary>
public sealed class StageCounter : Component
{
    [ContentField] internal Template? _indicatorTemplate;
    [ContentField] internal Transform? _indicatorsParent;
    [ContentField] internal LevelManager? _levelManager;

    int _currentIndicator;
    LevelStage? _markedStage;
    DoorKickLevel? _currentLevel;
    List<StageIndicator> _stageIndicators = new();

    public ListView<StageIndicator> Indicators => new(_stageIndicators);

    protected override void Awake()
    {
        _stageIndicators = new();
        _currentIndicator = 0;
    }

    protected override void Start() => StartSequence(SetupRoutine());

    IEnumerator<Wait> SetupRoutine()
    {
        yield return Wait.Until(() => _levelManager!.IsLevelLoaded);
        _currentLevel = _levelManager!.CurrentLevel as DoorKickLevel;
        if (_currentLevel == null) yield break;
        _currentLevel.OnStageStart.AddListener(OnStageStart);
        _currentLevel.OnStageComplete.AddListener(OnStageComplete);
        for (int i = 0; i < _currentLevel.StagesCount; i++)
        {
            var copy = _indicatorTemplate!.Instantiate(_indicatorsParent);
            var indicator = copy.GetComponent<StageIndicator>()
                ?? throw new InvalidOperationException($"the stage mark template '{_indicatorTemplate.Name}' has no StageIndicator");
            indicator.Fill(0f);
            _stageIndicators.Add(indicator);
        }
    }

    void OnStageStart()
    {
        var stage = _currentLevel?.CurrentStage;
        // A different stage starting while one is still marked means that one never reported
        // completion: with mark 0 at half, this fills it and steps to 1, so the new stage
        // half-fills mark 1.
        if (_markedStage != null && stage != _markedStage) OnStageComplete();
        _markedStage = stage;
        if (_currentIndicator >= 0 && _currentIndicator < _stageIndicators.Count) _stageIndicators[_currentIndicator].Fill(0.5f);
    }

    void OnStageComplete()
    {
        // Cleared so that the next start does not count this room again and skip a mark.
        _markedStage = null;
        // With more rooms than marks the fill is skipped, though the index still grows.
        if (_currentIndicator >= 0 && _currentIndicator < _stageIndicators.Count) _stageIndicators[_currentIndicator].Fill(1f);
        _currentIndicator++;
    }

    protected override void OnDestroy()
    {
        // Still null if no DoorKickLevel was loaded, and then nothing was subscribed.
        if (_currentLevel == null) return;
        _currentLevel.OnStageStart.RemoveListener(OnStageStart);
        _currentLevel.OnStageComplete.RemoveListener(OnStageComplete);
    }
}
