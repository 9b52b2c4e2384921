namespace Roombreak.Engine;

/// <summary>
/// A picture for an image: a texture file under content/ (for example "textures/icon.png"), or a
/// texture the backend made at run time (icons rendered from models).
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite from a texture file under content/.</summary>
    public Sprite(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a sprite needs a texture path", nameof(path));
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    Sprite(string name, object? native, int width, int height)
    {
        Name = name;
        Native = native;
        Width = width;
        Height = height;
    }

    /// <summary>A sprite over a texture the backend owns.</summary>
    public static Sprite FromNative(string name, object nativeTexture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(nativeTexture);
        return new Sprite(name, nativeTexture, width, height);
    }

    /// <summary>A sprite whose texture the backend makes later (drawn plain until then).</summary>
    internal static Sprite Pending(string name, int width, int height) => new(name, null, width, height);

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>Content-relative texture path, or null for a native texture.</summary>
    public string? Path { get; }

    /// <summary>The backend's texture object, or null until the backend loads <see cref="Path"/>.</summary>
    public object? Native { get; set; }

    /// <summary>The texture's width in pixels (0 until known).</summary>
    public int Width { get; set; }
    /// <summary>The texture's height in pixels (0 until known).</summary>
    public int Height { get; set; }

    /// <summary>The texture path, or the name.</summary>
    public override string ToString() => Path ?? Name;
}
