using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The game's level manager: loads <see cref="DoorKickLevel"/> scenes for <see cref="LevelConfig"/>.</summary>
public sealed class LevelManager : LevelManagerGeneric<DoorKickLevel, LevelConfig>
{
    public const int C_MAIN_SCENE_INDEX = 0;

    public bool IsLevelLoaded { get; private set; }

    public LevelContainer? LevelContainer => levels;

    protected override void LevelLoaded()
    {
        IsLevelLoaded = true;
        var main = SceneManager.GetSceneByBuildIndex(C_MAIN_SCENE_INDEX);
        if (main != null) SceneManager.SetActiveScene(main);
        // Baked while the level loads, not at the first walk of the fight.
        NavMesh.Refresh();
        // Hidden characters too, so a stage start binds no bones mid-level.
        Animator.BindAll();
    }

    /// <summary>Reloads the active scene (the main scene once a level has loaded), starting a new cycle.</summary>
    public void Restart() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);

    /// <summary>Same as <see cref="Restart"/>: the save record decides which level comes next.</summary>
    public void GoNextLevel() => Restart();
}
