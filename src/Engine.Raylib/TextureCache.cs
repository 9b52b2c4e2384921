/*
 * Keeps one GPU texture per content path for drawing materials: Get answers from the cache or
 * loads the file, and uses raylib's default white texture for an empty path or one that cannot be
 * found or loaded.
 */
namespace Roombreak.Desktop;

/// <summary>Textures loaded from content paths on first use; a missing one draws plain white.</summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    Texture2D _white;

    Texture2D White
    {
        get
        {
            if (_white.Id == 0) _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return _white;
        }
    }

    public Texture2D Get(string? contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return White;
        if (_textures.TryGetValue(contentPath, out var t)) return t;
        string? full = ContentFiles.FullPath(contentPath);
        if (full == null)
        {
            Log.Error($"{ContentFiles.Display(contentPath)}: no such texture; drawing white");
            t = White;
        }
        else
        {
            t = LoadTexture(full);
            if (t.Id == 0) { Log.Error($"{ContentFiles.Display(contentPath)}: cannot load the texture; drawing white"); t = White; }
            else SetTextureFilter(t, TextureFilter.Bilinear);
        }
        // A failed path is stored as white too, so its error is logged once and later draws do not
        // try the disk again.
        _textures[contentPath] = t;
        return t;
    }

    public void Dispose()
    {
        // Failed paths hold raylib's own default texture, which this cache does not own, so it is
        // left out of the unloading.
        foreach (var t in _textures.Values)
            if (t.Id != 0 && t.Id != Rlgl.GetTextureIdDefault()) UnloadTexture(t);
        _textures.Clear();
    }
}
