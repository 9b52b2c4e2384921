using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Roombreak.Desktop;

/// <summary>
/// Outlined text drawn the plain way is nine passes over its glyphs (eight offsets and the fill),
/// which costs several milliseconds a frame in software. A line that stays the same from one frame
/// to the next is drawn once into a texture (outline and fill, premultiplied) and then drawn as
/// one quad; text that changes every frame (a counter counting) keeps the nine passes. Textures
/// not used for a second are freed.
/// </summary>
internal static class OutlinedTextCache
{
    const int C_EVICT_FRAMES = 60;

    // colours packed: raylib's colour compares through object equality, boxing at every look-up
    readonly record struct Key(string Text, bool Bold, float Size, uint Color, uint Outline, float Width);

    static uint Pack(RColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    struct Entry
    {
        public RenderTexture2D Texture;
        public bool HasTexture;
        public int FirstSeen, LastSeen;
        public float Pad;
    }

    static readonly Dictionary<Key, Entry> s_entries = new();
    static readonly List<Key> s_stale = new();
    static int s_frame;
    static bool s_premultiplied;

    // GL blend factors: colour blends as usual, alpha adds up, so the texture holds premultiplied colour.
    const int C_GL_ONE = 1, C_GL_SRC_ALPHA = 0x0302, C_GL_ONE_MINUS_SRC_ALPHA = 0x0303, C_GL_FUNC_ADD = 0x8006;

    /// <summary>Call once per frame before the interface draws.</summary>
    public static void BeginFrame()
    {
        s_frame++;
        foreach (var (key, e) in s_entries)
            if (s_frame - e.LastSeen > C_EVICT_FRAMES) s_stale.Add(key);
        foreach (var key in s_stale)
        {
            if (s_entries.Remove(key, out var e) && e.HasTexture) Raylib.UnloadRenderTexture(e.Texture);
        }
        s_stale.Clear();
    }

    /// <summary>Draws the line from its texture when it has been steady; false when the caller must draw it itself.</summary>
    public static bool TryDraw(Font font, string text, bool bold, float size, float spacing, Vector2 pos, float rotation, RColor color, RColor outline, float width)
    {
        var key = new Key(text, bold, size, Pack(color), Pack(outline), width);
        if (!s_entries.TryGetValue(key, out var e))
        {
            s_entries[key] = new Entry { FirstSeen = s_frame, LastSeen = s_frame };
            return false;
        }
        e.LastSeen = s_frame;
        if (!e.HasTexture)
        {
            if (e.FirstSeen != s_frame) EndRun();
            if (e.FirstSeen == s_frame || !Render(font, text, size, spacing, color, outline, width, ref e))
            {
                s_entries[key] = e;
                return false;
            }
        }
        s_entries[key] = e;
        var tex = e.Texture.Texture;
        var src = new Rectangle(0, 0, tex.Width, -tex.Height); // render textures are stored upside down
        var at = rotation == 0f ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : pos;
        // lines drawn one after another share one switch of the blend mode
        if (!s_premultiplied)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            s_premultiplied = true;
        }
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, tex.Width, tex.Height), new Vector2(e.Pad, e.Pad), rotation, RColor.White);
        return true;
    }

    /// <summary>Back to the usual blending after a run of cached lines (before anything else is drawn).</summary>
    public static void EndRun()
    {
        if (!s_premultiplied) return;
        Raylib.EndBlendMode();
        s_premultiplied = false;
    }

    static bool Render(Font font, string text, float size, float spacing, RColor color, RColor outline, float width, ref Entry e)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        float pad = MathF.Ceiling(width) + 2f;
        int w = (int)MathF.Ceiling(measured.X + 2f * pad), h = (int)MathF.Ceiling(measured.Y + 2f * pad);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return false;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(C_GL_SRC_ALPHA, C_GL_ONE_MINUS_SRC_ALPHA, C_GL_ONE, C_GL_ONE_MINUS_SRC_ALPHA, C_GL_FUNC_ADD, C_GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var origin = new Vector2(pad, pad);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            Raylib.DrawTextEx(font, text, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, size, spacing, outline);
        }
        Raylib.DrawTextEx(font, text, origin, size, spacing, color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        e.Texture = rt;
        e.HasTexture = true;
        e.Pad = pad;
        return true;
    }

    /// <summary>Frees every texture (before the window closes).</summary>
    public static void Clear()
    {
        s_premultiplied = false;
        foreach (var e in s_entries.Values)
            if (e.HasTexture) Raylib.UnloadRenderTexture(e.Texture);
        s_entries.Clear();
    }
}
