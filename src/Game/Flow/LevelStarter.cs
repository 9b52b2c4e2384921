using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The start control's target: starts the loaded level once.</summary>
public sealed class LevelStarter : Component
{
    [ContentField] LevelManager? _levelManager;

    public void StartLevel()
    {
        var level = _levelManager?.LevelConfig?.Level;
        if (level != null && !level.LevelStarted) level.StartLevel();
    }
}
