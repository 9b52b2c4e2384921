namespace Roombreak.Engine;

/// <summary>The 32 named layers of scene objects, and layer masks built from their names.</summary>
public static class Layers
{
    /// <summary>The layer objects start on.</summary>
    public const int C_DEFAULT = 0;
    /// <summary>The layer ray casts skip by default.</summary>
    public const int C_IGNORE_RAYCAST = 2;
    /// <summary>The interface's layer.</summary>
    public const int C_UI = 5;

    static readonly string[] s_names = new string[32];

    static Layers() => Reset();

    /// <summary>Every layer.</summary>
    public const int C_ALL = ~0;

    /// <summary>Names layer <paramref name="index"/> (0..31).</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0..31");
        s_names[index] = name;
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (string.Equals(s_names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The layer's name, or empty when it has none.</summary>
    public static string LayerToName(int index) => (uint)index <= 31 ? s_names[index] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Back to the built-in layer names only.</summary>
    public static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[C_IGNORE_RAYCAST] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[C_UI] = "UI";
    }
}
