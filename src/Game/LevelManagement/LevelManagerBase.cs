using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Loads the chosen level scene on top of the main scene, finds its level component, connects it
/// with the configuration and announces it.
/// </summary>
public abstract class LevelManagerBase : Component
{
    [ContentField] protected LevelContainer? levels;
    [ContentField] protected LevelConfigBase? levelConfig;

    static int s_levelIndex;

    static LevelManagerBase() => EngineReset.Register(() => s_levelIndex = 0);

    /// <summary>The index last requested through <see cref="LoadLevel"/>, after wrapping; kept across scene reloads.</summary>
    public static int LevelIndex
    {
        get => s_levelIndex;
        private set => s_levelIndex = value;
    }

    public int CurrentLevelIndex
    {
        get => LevelIndex;
        protected set => LevelIndex = value;
    }

    public LevelBase? CurrentLevel { get; protected set; }

    public LevelContainer? CurrentLevelContainer => GetLevelContainer();

    protected virtual void BeforeLoadLevel() { }
    protected virtual void LevelLoaded() { }
    protected virtual void CallLoadedEvent() { }
    protected virtual LevelContainer? GetLevelContainer() => levels;

    public void LoadLevel(int level)
    {
        BeforeLoadLevel();
        var container = GetLevelContainer()!;
        int count = container.levels.Length;
        // Past the end starts again at the first level; a negative index is clamped by the container.
        LevelIndex = level < count ? level : 0;
        LoadLevelScene(container.GetLevelScene(LevelIndex));
    }

    protected void LoadLevelScene(SceneField scene) => StartSequence(LoadRoutine(scene));

    IEnumerator<Wait> LoadRoutine(SceneField scene)
    {
        string name = scene;
        // The main scene loaded as a level would start another cycle inside this one, for ever.
        var order = SceneManager.Source?.BuildOrder;
        if (order is { Count: > 0 } && string.Equals(order[0], name, StringComparison.OrdinalIgnoreCase))
        {
            Application.Fail($"the level '{name}' is the main scene, not a level scene; it cannot be played");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        yield return Wait.Until(() => op.IsDone);
        if (op.Error != null)
        {
            Application.Fail($"the level '{name}' cannot be loaded: {op.Error}");
            yield break;
        }

        var loaded = op.Scene ?? SceneManager.GetSceneByName(name);
        if (loaded != null)
        {
            foreach (var root in loaded.GetRootObjects())
            {
                if (root == null) continue;
                var level = root.GetComponent<LevelBase>();
                if (level != null)
                {
                    CurrentLevel = level;
                    break;
                }
            }
        }
        try { OnSceneLoaded(); }
        catch (Exception e)
        {
            Application.Fail($"the level '{name}' cannot be started: {e.GetType().Name}: {e.Message}");
        }
    }

    void OnSceneLoaded()
    {
        if (CurrentLevel != null)
        {
            if (levelConfig != null) levelConfig.CurrentLevel = CurrentLevel;
            CurrentLevel.BaseConfig = levelConfig;
            CurrentLevel.Initialized();
        }
        LevelLoaded();
        CallLoadedEvent();
    }
}
