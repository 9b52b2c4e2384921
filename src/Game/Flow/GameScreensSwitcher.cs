using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Holds the start, in-game and finish screens; content wires the switching.</summary>
public sealed class GameScreensSwitcher : Component
{
    public GameCycleController? _gameController;
    public SceneObject? _startScreen;
    public SceneObject? _inGameScreen;
    public SceneObject? _finishScreen;

    public void OnLevelLoaded() { }
}
