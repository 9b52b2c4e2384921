namespace Roombreak.Engine;

/// <summary>
/// How a mesh is shaded: a colour with alpha, an optional texture ("_MainTex") and shader values.
/// Renderers share a material until one asks for its own instance.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Vector4> _vectors = new();

    /// <summary>A white material.</summary>
    public Material(string name = "material") => Name = name;

    /// <summary>The material's name (its content file name).</summary>
    public string Name { get; set; }
    /// <summary>The surface colour; alpha below 1 draws it transparent.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Content path of the main texture ("_MainTex"), or null.</summary>
    public string? MainTexture { get; set; }
    /// <summary>The texture's offset in texture units.</summary>
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>The texture's repeats across the surface.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Shader name known to the backend ("ramp" is the toon shader).</summary>
    public string Shader { get; set; } = "ramp";
    /// <summary>Light added on top of shading (hit flashes, glows), 0..1 per channel.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>True when the colour is not quite opaque.</summary>
    public bool Transparent => Color.A < 0.999f;

    /// <summary>Rim light strength ("_Rim"), so characters pop off the walls.</summary>
    public float Rim
    {
        get => GetFloat("_Rim");
        set => SetFloat("_Rim", value);
    }

    /// <summary>Sets a named value for the shader.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>A named value, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    /// <summary>Sets a named vector for the shader.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>A named vector, or zero.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    /// <summary>Every named value.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// <summary>Every named vector.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>A copy to change without touching the shared one.</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (instance)")
        {
            Color = Color, MainTexture = MainTexture, MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale, Shader = Shader, Emission = Emission,
        };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        return m;
    }
}
