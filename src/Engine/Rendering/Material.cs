namespace Roombreak.Engine;

/// <summary>
/// How a mesh is shaded: a colour with alpha, an optional texture ("_MainTex") and shader values.
/// Renderers share a material until one asks for its own instance.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Vector4> _vectors = new();

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Content path of the main texture ("_MainTex"), or null.</summary>
    public string? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Shader name known to the backend ("ramp" is the toon shader).</summary>
    public string Shader { get; set; } = "ramp";
    /// <summary>Light added on top of shading (hit flashes, glows), 0..1 per channel.</summary>
    public Color Emission { get; set; } = Color.Black;
    public bool Transparent => Color.A < 0.999f;

    /// <summary>Rim light strength ("_Rim"), so characters pop off the walls.</summary>
    public float Rim
    {
        get => GetFloat("_Rim");
        set => SetFloat("_Rim", value);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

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
