using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The level scenes in play order; index 0 is the first level.</summary>
public sealed class LevelContainer : ConfigAsset
{
    public SceneField? levelOverride;
    public SceneField[] levels = Array.Empty<SceneField>();

    public SceneField? LevelOverride { get => levelOverride; set => levelOverride = value; }
    public SceneField[] Levels { get => levels; set => levels = value ?? Array.Empty<SceneField>(); }

    /// <summary>The scene at <paramref name="index"/>, clamped into the list.</summary>
    public SceneField GetLevelScene(int index) => levels[Math.Clamp(index, 0, levels.Length - 1)];

    protected override void OnLoaded()
    {
        // An empty list can never load a level; say so when the content is read.
        if (levels.Length == 0) throw new InvalidDataException("levels: the level list is empty; list at least one level scene");
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] == null || string.IsNullOrEmpty(levels[i].m_SceneName))
                throw new InvalidDataException($"levels[{i}]: empty scene name");
            // A typo, a path or the main scene itself would only fail (or reload the game for ever) in play.
            string name = levels[i].m_SceneName;
            if (!Content.IsLevelScene(name))
                throw new InvalidDataException($"levels[{i}]: '{name}' is not a level scene " +
                    (string.Equals(name, Content.C_MAIN_SCENE, StringComparison.OrdinalIgnoreCase) ? "(it is the main scene)" : $"(level scenes: {string.Join(", ", Content.LevelSceneNames())})"));
        }
    }
}
