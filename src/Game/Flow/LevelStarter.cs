using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The start control's target: starts the loaded level once and then hides the start screen. A
/// press before the level has loaded starts nothing and leaves the screen up to be pressed again.
/// </summary>
public sealed class LevelStarter : Component
{
    [ContentField] LevelManager? _levelManager;
    [ContentField] SceneObject? _startScreen;

    public void StartLevel()
    {
        var level = _levelManager?.LevelConfig?.Level;
        if (level == null || level.LevelStarted) return;
        level.StartLevel();
        _startScreen?.SetActive(false);
    }
}
