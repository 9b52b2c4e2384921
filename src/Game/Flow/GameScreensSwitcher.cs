using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Holds the start, in-game and finish screens; content wires the switching.</summary>
public sealed class GameScreensSwitcher : Component
{
    [ContentField] GameCycleController? _gameController;
    [ContentField] SceneObject? _startScreen;
    [ContentField] SceneObject? _inGameScreen;
    [ContentField] SceneObject? _finishScreen;

    public void OnLevelLoaded() { }
}
