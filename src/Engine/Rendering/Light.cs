namespace Roombreak.Engine;

/// <summary>A directional light shining along its object's forward axis (the scene's key light).</summary>
public class Light : Component
{
    static readonly List<Light> s_all = new();

    static Light() => EngineReset.Register(s_all.Clear);

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The light's strength.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels (from the light toward the scene).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first live light, or null.</summary>
    public static Light? Main => s_all.Count > 0 ? s_all[0] : null;

    /// <summary>Joins the lights that shine.</summary>
    protected internal override void OnEnable() => s_all.Add(this);
    /// <summary>Leaves the lights that shine.</summary>
    protected internal override void OnDisable() => s_all.Remove(this);
}

/// <summary>Scene-wide lighting values read by the backend.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light when a scene sets none.</summary>
    public static readonly Color C_DEFAULT_AMBIENT = new(0.55f, 0.56f, 0.62f);

    static RenderSettings() => EngineReset.Register(Reset);

    /// <summary>Light that reaches every surface, also those facing away from the key light.</summary>
    public static Color AmbientLight { get; set; } = C_DEFAULT_AMBIENT;

    /// <summary>Colour of the rim light drawn on characters (materials with "_Rim" above 0).</summary>
    public static Color RimColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>Back to the default ambient and rim light.</summary>
    public static void Reset()
    {
        AmbientLight = C_DEFAULT_AMBIENT;
        RimColor = new(1f, 1f, 1f);
    }
}
