using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Roombreak.Engine;
using RColor = Raylib_cs.Color;

namespace Roombreak.Desktop;

/// <summary>
/// The interface's fonts: a bold (and a regular) sans-serif found on the system at run time,
/// loaded at each size in use so text stays crisp, with Raylib's built-in font as the fallback.
/// Needs the window (fonts become textures).
/// </summary>
public static class DesktopFonts
{
    static readonly int[] s_sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160 };
    static readonly string[] s_boldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf",
    };
    static readonly string[] s_regularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", @"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\segoeui.ttf",
    };
    const string C_EXTRA_CHARS = "°×÷±→←↑↓•…–—€£¥©éèêëàâäáíìïîóòöôúùüûñçßÉÈÀÖÜÄ";

    static readonly Dictionary<(bool bold, int size), Raylib_cs.Font> s_fonts = new();
    static string? s_boldPath, s_regularPath;
    static bool s_searched;
    static int[]? s_codepoints;

    /// <summary>The file used for bold text, or null when only the built-in font is available.</summary>
    public static string? BoldFontPath { get { Search(); return s_boldPath; } }

    /// <summary>The font to draw text of that pixel size with (loaded on first use).</summary>
    public static Raylib_cs.Font Get(bool bold, float pixelSize)
    {
        Search();
        string? path = bold ? s_boldPath ?? s_regularPath : s_regularPath ?? s_boldPath;
        if (path == null) return Raylib.GetFontDefault();
        int size = Bucket(pixelSize);
        if (s_fonts.TryGetValue((bold, size), out var f)) return f;
        s_codepoints ??= Codepoints();
        f = Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Warning($"cannot load font {path} at {size} px; using the built-in font");
            if (bold) s_boldPath = null; else s_regularPath = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        s_fonts[(bold, size)] = f;
        return f;
    }

    /// <summary>The bold font at a pixel size.</summary>
    public static Raylib_cs.Font Get(int size) => Get(true, size);

    /// <summary>Draws one line of bold text with its top-left corner at a Raylib (top-left origin) point.</summary>
    public static void DrawText(string text, Vector2 topLeft, float size, RColor color)
    {
        var f = Get(true, size);
        Raylib.DrawTextEx(f, text, topLeft, size, Spacing(f, size), color);
    }

    /// <summary>Size of one line of bold text in pixels.</summary>
    public static Vector2 Measure(string text, float size)
    {
        var f = Get(true, size);
        return Raylib.MeasureTextEx(f, text, size, Spacing(f, size));
    }

    /// <summary>Extra pixels between glyphs: the built-in pixel font needs some, real fonts none.</summary>
    public static float Spacing(Raylib_cs.Font font, float pixelSize) =>
        font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixelSize / 10f : 0f;

    /// <summary>Measures with the fonts that draw, so layout and drawing agree.</summary>
    public sealed class Measurer : ITextMeasurer
    {
        public float MeasureWidth(string line, float fontSize, bool bold)
        {
            if (line.Length == 0) return 0f;
            var f = Get(bold, fontSize);
            return Raylib.MeasureTextEx(f, line, fontSize, Spacing(f, fontSize)).X;
        }
    }

    /// <summary>Frees every loaded font (before the window closes).</summary>
    public static void Unload()
    {
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in s_fonts.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        s_fonts.Clear();
    }

    static int Bucket(float pixelSize)
    {
        foreach (int s in s_sizes)
            if (s >= pixelSize - 0.5f) return s;
        return s_sizes[^1];
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var rune in C_EXTRA_CHARS.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    static void Search()
    {
        if (s_searched) return;
        s_searched = true;
        s_boldPath = FontConfig("DejaVu Sans:bold", "bold") ?? s_boldCandidates.FirstOrDefault(File.Exists);
        s_regularPath = FontConfig("DejaVu Sans", "regular") ?? s_regularCandidates.FirstOrDefault(File.Exists);
        if (s_boldPath == null && s_regularPath == null) Log.Info("no system font found; the interface uses the built-in font");
        else Log.Info($"interface fonts: {s_boldPath ?? "-"} (bold), {s_regularPath ?? "-"} (regular)");
    }

    // fc-match always answers with some font; accept it only if it is a TrueType/OpenType file of the wanted weight.
    static string? FontConfig(string pattern, string weight)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f \"%{{file}}|%{{style}}\" \"{pattern}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            var parts = output.Split('|');
            if (parts.Length < 2 || !File.Exists(parts[0])) return null;
            if (!parts[0].EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !parts[0].EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) return null;
            bool isBold = parts[1].Contains("Bold", StringComparison.OrdinalIgnoreCase);
            return isBold == (weight == "bold") ? parts[0] : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
