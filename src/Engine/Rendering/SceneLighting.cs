namespace Roombreak.Engine;

/// <summary>The scene's ambient light and rim colour, applied when the scene's objects wake.</summary>
public sealed class SceneLighting : Component
{
    public Color AmbientLight { get; set; } = RenderSettings.C_DEFAULT_AMBIENT;
    public Color RimColor { get; set; } = new(1f, 1f, 1f);

    protected internal override void Awake()
    {
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.RimColor = RimColor;
    }
}
