/*
 * Decides whether a saved screenshot shows a real picture by counting distinct colours in a sample
 * of its pixels. A missing or unreadable file counts as a failure, and the verdict goes to
 * standard error.
 */
using static Raylib_cs.Raylib;

namespace Roombreak.FrameBench;

/// <summary>Tells a drawn frame from a blank one: the picture must exist and hold many colours.</summary>
internal static class ShotCheck
{
    const int C_MIN_COLOURS = 64;

    public static unsafe bool LooksDrawn(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            Console.Error.WriteLine($"smoke: no screenshot at {path}");
            return false;
        }
        var img = LoadImage(path);
        if (img.Width == 0 || img.Height == 0)
        {
            Console.Error.WriteLine($"smoke: {path} is not a readable picture");
            return false;
        }
        var colors = LoadImageColors(img);
        var seen = new HashSet<uint>();
        int n = img.Width * img.Height;
        // Sampling every seventh pixel is enough for a count: a 1280 x 720 picture gives 131,658
        // samples.
        for (int i = 0; i < n; i += 7)
        {
            var c = colors[i];
            // Packs the four channels into one number, so equal colours collapse to one set entry.
            seen.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
        }
        // Both buffers are raylib's unmanaged memory, which the garbage collector does not free.
        UnloadImageColors(colors);
        UnloadImage(img);
        bool ok = seen.Count >= C_MIN_COLOURS;
        Console.Error.WriteLine($"smoke: {path} {(ok ? "drawn" : "looks blank")} ({seen.Count} colours sampled)");
        return ok;
    }
}
