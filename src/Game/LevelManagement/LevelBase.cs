using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The component that stands for a level inside its level scene, on a root object.</summary>
public abstract class LevelBase : Component
{
    public LevelConfigBase? BaseConfig { get; set; }

    public void Initialize(LevelConfigBase? config)
    {
        BaseConfig = config;
        Initialized();
    }

    /// <summary>Runs once the level has been connected with its configuration.</summary>
    protected internal virtual void Initialized() { }
}
