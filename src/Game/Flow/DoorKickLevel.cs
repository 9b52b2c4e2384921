using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The level inside a level scene. It is started by <see cref="LevelStarter"/> and finishes with
/// success or failure; the stage sequence plugs into <see cref="StartLevel"/> and
/// <see cref="FinishLevel"/>.
/// </summary>
public class DoorKickLevel : LevelBase
{
    public Transform? _startPosition;
    public Transform? _finishPosition;
    public int _stagesCount = 1;
    public bool _showLogo = true;

    public readonly GameEvent OnStageStart = new();
    public readonly GameEvent OnStageComplete = new();
    public readonly GameEvent OnLevelFinished = new();

    public Transform? PlayerStartPosition => _startPosition;
    public Transform? PlayerFinishPosition => _finishPosition;
    public int StagesCount => _stagesCount;
    public bool ShowLogo => _showLogo;

    public bool IsInitialized { get; private set; }
    public bool LevelStarted { get; private set; }
    public bool LevelFinished { get; private set; }
    public bool IsLevelSuccessed { get; private set; }

    public LevelConfig? LevelConfig => BaseConfig == null ? null : (LevelConfig)BaseConfig;

    protected internal override void Initialized()
    {
        IsInitialized = true;
    }

    /// <summary>Starts the level once; later calls change nothing.</summary>
    public virtual void StartLevel()
    {
        if (LevelStarted) return;
        LevelStarted = true;
    }

    public void FinishLevel(bool isSuccess)
    {
        LevelFinished = true;
        IsLevelSuccessed = isSuccess;
        OnLevelFinished.Invoke();
    }
}
