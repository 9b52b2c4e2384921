namespace Roombreak.Engine;

/// <summary>The scene's ambient light and rim colour, applied when the scene's objects wake.</summary>
public sealed class SceneLighting : Component
{
    /// <summary>The scene's ambient light.</summary>
    public Color AmbientLight { get; set; } = RenderSettings.C_DEFAULT_AMBIENT;
    /// <summary>The colour of the rim light on characters.</summary>
    public Color RimColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>Applies the scene's lighting.</summary>
    protected internal override void Awake()
    {
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.RimColor = RimColor;
    }
}
