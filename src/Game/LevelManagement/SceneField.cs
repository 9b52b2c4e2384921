using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A scene referenced by name. Content writes it as the scene's name: "Level01".</summary>
public sealed class SceneField
{
    /// <summary>The authoring tool's reference to the scene asset; nothing reads it.</summary>
    public object? m_SceneAsset;
    public string m_SceneName = "";

    public SceneField() { }

    public SceneField(string sceneName) => m_SceneName = sceneName;

    public string SceneName => m_SceneName;

    public static implicit operator string(SceneField? field) =>
        field?.m_SceneName ?? throw new ArgumentNullException(nameof(field), "an empty scene reference has no name");

    public override string ToString() => m_SceneName;
}
