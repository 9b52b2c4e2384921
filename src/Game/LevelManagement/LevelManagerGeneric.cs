using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The level manager typed with the game's level and configuration kinds.</summary>
public abstract class LevelManagerGeneric<TLevel, TConfig> : LevelManagerBase
    where TLevel : LevelBase
    where TConfig : LevelConfigBase
{
    Action<TLevel?>? _onLevelLoaded;
    Action<TLevel?>? finishedCallback;

    /// <summary>Told about every loaded level (the level may be empty when the scene had none).</summary>
    public event Action<TLevel?> OnLevelLoaded
    {
        add
        {
            Action<TLevel?>? seen, next;
            do { seen = _onLevelLoaded; next = (Action<TLevel?>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref _onLevelLoaded, next, seen) != seen);
        }
        remove
        {
            Action<TLevel?>? seen, next;
            do { seen = _onLevelLoaded; next = (Action<TLevel?>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref _onLevelLoaded, next, seen) != seen);
        }
    }

    public TConfig? LevelConfig => levelConfig as TConfig;

    public TLevel? Level => CurrentLevel as TLevel;

    /// <summary>Loads a level and calls <paramref name="callback"/> once when it is ready.</summary>
    public void LoadLevel(int index, Action<TLevel?> callback)
    {
        finishedCallback = callback;
        LoadLevel(index);
    }

    protected override void Awake()
    {
        levelConfig ??= GetComponent<TConfig>();
    }

    protected override void CallLoadedEvent()
    {
        _onLevelLoaded?.Invoke(Level);
        var once = finishedCallback;
        finishedCallback = null;
        once?.Invoke(Level);
    }
}
