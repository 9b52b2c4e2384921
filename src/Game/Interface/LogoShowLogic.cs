using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shows or hides the logo once the level has loaded, as the level asks.</summary>
public sealed class LogoShowLogic : Component
{
    [ContentField] internal SceneObject? _logoObject;
    [ContentField] internal LevelManager? _levelManager;

    protected override void Start()
    {
        if (_levelManager != null) StartSequence(ShowRoutine(_levelManager));
    }

    IEnumerator<Wait> ShowRoutine(LevelManager manager)
    {
        yield return Wait.Until(() => manager.IsLevelLoaded);
        _logoObject?.SetActive(manager.LevelConfig?.Level?.ShowLogo ?? false);
    }
}
