namespace Roombreak.Engine;

/// <summary>
/// Global shader values shared by every material. The desktop backend uploads them to each
/// shader that declares a uniform of the same name; headless runs only store them.
/// </summary>
public static class Shader
{
    static readonly Dictionary<string, float> s_floats = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_ints = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);

    static Shader() => EngineReset.Register(Reset);

    /// <summary>Raised after every global write, with the value's name.</summary>
    public static event Action<string>? GlobalChanged;

    /// <summary>Bumped on every write so the backend knows when to upload again.</summary>
    public static int Version { get; private set; }

    /// <summary>Every global value the shaders read.</summary>
    public static IReadOnlyDictionary<string, float> GlobalFloats => s_floats;
    /// <summary>Every global whole number the shaders read.</summary>
    public static IReadOnlyDictionary<string, int> GlobalInts => s_ints;
    /// <summary>Every global vector the shaders read.</summary>
    public static IReadOnlyDictionary<string, Vector4> GlobalVectors => s_vectors;

    /// <summary>Sets a global value for every shader.</summary>
    public static void SetGlobalFloat(string name, float value) => Set(s_floats, name, value);
    /// <summary>Sets a global whole number for every shader.</summary>
    public static void SetGlobalInt(string name, int value) => Set(s_ints, name, value);
    /// <summary>Sets a global vector for every shader.</summary>
    public static void SetGlobalVector(string name, Vector4 value) => Set(s_vectors, name, value);
    /// <summary>Sets a global colour for every shader.</summary>
    public static void SetGlobalColor(string name, Color value) => Set(s_vectors, name, value.ToVector4());

    /// <summary>The global float (an integer global reads as its value), or 0 when unset.</summary>
    public static float GetGlobalFloat(string name) =>
        s_floats.TryGetValue(name, out var f) ? f : s_ints.TryGetValue(name, out var i) ? i : 0f;

    /// <summary>A global whole number, or 0.</summary>
    public static int GetGlobalInt(string name) =>
        s_ints.TryGetValue(name, out var i) ? i : s_floats.TryGetValue(name, out var f) ? (int)f : 0;

    /// <summary>A global vector, or zero.</summary>
    public static Vector4 GetGlobalVector(string name) => s_vectors.GetValueOrDefault(name);

    /// <summary>A global colour, or transparent black.</summary>
    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>True when a global of that name is set.</summary>
    public static bool HasGlobal(string name) => s_floats.ContainsKey(name) || s_ints.ContainsKey(name) || s_vectors.ContainsKey(name);

    static void Set<T>(Dictionary<string, T> store, string name, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        store[name] = value;
        Version++;
        GlobalChanged?.Invoke(name);
    }

    /// <summary>Forgets every global.</summary>
    public static void Reset()
    {
        s_floats.Clear();
        s_ints.Clear();
        s_vectors.Clear();
        GlobalChanged = null;
        Version++;
    }
}
