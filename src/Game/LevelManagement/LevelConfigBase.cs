using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>What the main scene hands each loaded level; sits beside the level manager.</summary>
public abstract class LevelConfigBase : Component
{
    public LevelManagerBase? levelManager;

    public LevelManagerBase? LevelManagerBase => levelManager;

    public LevelBase? CurrentLevel { get; set; }

    protected override void Awake()
    {
        // Content may leave the link out; the manager on the same object is the one meant.
        levelManager ??= GetComponent<LevelManagerBase>();
    }
}
