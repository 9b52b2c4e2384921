using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// One run of a level per load of the main scene: reads the save record, picks the level, counts
/// the attempt, has the level loaded, waits for its start and finish, records and reports the result.
/// </summary>
public sealed class GameCycleController : Component
{
    [ContentField] LevelManager? _levelManager;

    public readonly GameEvent OnLevelLoaded = new();
    public readonly GameEvent OnLevelStarted = new();
    public readonly BoolEvent OnLevelFinished = new();

    /// <summary>True once the result has been recorded and <see cref="OnLevelFinished"/> raised.</summary>
    public bool IsFinished { get; private set; }

    readonly Func<bool> _canPause;

    public GameCycleController() => _canPause = () => !IsFinished;

    // Once the result is in, the finish screen is the menu: the pause never opens over it.
    protected override void Awake() => GamePause.CanOpen = _canPause;

    protected override void OnDestroy()
    {
        if (GamePause.CanOpen == _canPause) GamePause.CanOpen = null;
    }

    protected override void Start()
    {
        // The last level's reports reach their file now, while the main scene loads.
        PublisherAnalytics.WritePending();
        StartSequence(CycleRoutine());
    }

    IEnumerator<Wait> CycleRoutine()
    {
        var record = GameSaver.Save.LevelsData;
        int levelIndex = record.Level;
        int levelCount = _levelManager!.LevelContainer!.Levels.Length;

        if (record.LastPlayedLevel == record.Level)
        {
            record.AttemptsCount = LevelInfo.CountUp(record.AttemptsCount);
        }
        else
        {
            record.AttemptsCount = 1;
            // With fewer than two levels no draw could differ from the last one: play the first.
            if (record.PassThrough >= levelCount)
            {
                levelIndex = levelCount >= 2 ? PickOtherLevel(levelCount, record.LastPlayedLevel) : 0;
                // The saved level is the one played: a retry after a loss plays it again as its
                // next attempt, instead of another level.
                record.Level = levelIndex;
            }
        }
        record.LastPlayedLevel = record.Level;
        GameSaver.SaveChanged();

        _levelManager.LoadLevel(levelIndex);
        yield return Wait.Until(() => _levelManager.IsLevelLoaded);
        OnLevelLoaded.Invoke();

        // A scene without a level cannot be played; waiting for its start would freeze the game.
        if (_levelManager.LevelConfig?.Level is not { } level)
        {
            Application.Fail($"the level scene '{_levelManager.LevelContainer.GetLevelScene(levelIndex)}' has no {nameof(DoorKickLevel)} on a root object; it cannot be played");
            yield break;
        }
        yield return Wait.Until(() => level.LevelStarted);
        AnalyticsEventSender.SendLevelStartedEvent(GameSaver.Save.LevelsData.PassThrough);
        OnLevelStarted.Invoke();

        yield return Wait.Until(() => level.LevelFinished);
        bool success = level.IsLevelSuccessed;
        if (success)
        {
            var levels = GameSaver.Save.LevelsData;
            AnalyticsEventSender.SendLevelCompleteEvent(levels.PassThrough);
            levels.Level = levelIndex + 1;
            levels.PassThrough = LevelInfo.CountUp(levels.PassThrough);
            GameSaver.SaveChanged();
        }
        else
        {
            AnalyticsEventSender.SendLevelFailEvent(GameSaver.Save.LevelsData.PassThrough);
        }
        // The level's last changes go to the disc now, not after the writer's coalescing wait.
        GameSaverBase.FlushSaves(wait: false);
        IsFinished = true;
        OnLevelFinished.Invoke(success);
    }

    static int PickOtherLevel(int levelCount, int lastPlayed)
    {
        int index;
        do index = GameRandom.Range(0, levelCount);
        while (index == lastPlayed);
        return index;
    }
}
