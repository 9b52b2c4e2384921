/*
 * Turns the command line into an Options object, or into a single error message at the first
 * problem found. Parse walks the arguments once, with a local helper that takes a flag's value
 * from the next argument, and then checks which flags may go together. Only the text is judged
 * here: whether a folder or file exists is left to the code that uses it. The help text comes from
 * the Flags table, which is separate from the switch in Parse, so a new flag has to be added to
 * both.
 */
using System.Globalization;
using Roombreak.Game;

namespace Roombreak.App;

/// <summary>The command line, checked before anything starts.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Null keeps the default data path. The start-up code tests the chosen folder before anything
    /// plays.
    /// </summary>
    public string? DataDir;
    public bool Dev;
    /// <summary>
    /// Null means no limit, otherwise at least 1. A headless run counts its very first tick, so 1
    /// gives exactly one frame.
    /// </summary>
    public int? Frames;
    public bool QuitAfterLevel;
    public int? Seed;
    public string? Screenshot;
    /// <summary>
    /// Returns before the game starts, and wins over WriteSchema when both are given.
    /// </summary>
    public bool ValidateContent;
    public bool WriteSchema;
    public bool Help;
    public AutoplayMode? Autoplay;
    /// <summary>With --autoplay win: levels to play in one process through the win screen's "Next level".</summary>
    public int? Levels;
    /// <summary>
    /// Start-up refuses a folder without a "scenes" folder inside.
    /// </summary>
    public string? ContentDir;
    public string? Replay;
    /// <summary>The window's size in pixels; null: the default.</summary>
    public (int Width, int Height)? Window;
    /// <summary>The moment of play the screenshot is taken at, instead of the last frame.</summary>
    public ScreenshotMoment? ShotAt;

    /// <summary>Every flag with its one line of help, in the order <c>--help</c> prints them.</summary>
    public static readonly (string Flag, string Help)[] Flags =
    {
        ("--headless", "no window and no sound; fixed 1/60 s frames as fast as possible"),
        ("--data-dir DIR", "where the save, settings and log live (default ~/.local/share/Roombreak)"),
        ("--content-dir DIR", "the content folder (default: beside the program, then above the working folder)"),
        ("--dev", "development build: the save is plain JSON instead of scrambled"),
        ("--frames N", "quit after N frames"),
        ("--quit-after-level", "quit once the level has finished and its result is saved"),
        ("--autoplay win|lose|aim", "the built-in player plays (win: clears every room; lose: stands still; aim: only shoots, the keyboard does the rest)"),
        ("--levels N", "with --autoplay win: play N levels in one process through the win screen's Next level, logging memory after each"),
        ("--seed N", "seed every random draw, so a run repeats"),
        ("--screenshot PATH", "(window) save a PNG of the last frame before quitting"),
        ("--screenshot-at MOMENT", "(with --screenshot) take it at " + ScreenshotMoments.C_NAMES + " and quit"),
        ("--window WxH", "(window) open the window at this size, e.g. 640x360"),
        ("--validate-content", "check every content file and the level rules; exit 3 on a problem"),
        ("--write-schema", "write the content files' JSON Schemas to content/schema (for editors; CI checks they are current)"),
        ("--replay FILE", "play a recorded run back (headless or in the window); never writes the save; exit 4 if it no longer matches"),
        ("--help", "print this list"),
    };

    /// <summary>
    /// Pads each flag to 24 characters so the help lines up; the longest, "--autoplay
    /// win|lose|aim", has 23. A longer one would push its own help text out of the column.
    /// </summary>
    public static string Usage => "usage: Roombreak [flags]\n" + string.Join("\n", Flags.Select(f => $"  {f.Flag,-24} {f.Help}"));

    /// <summary>Parses the arguments; on a bad one returns null and a one-line message.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A repeated flag overwrites the earlier value, so "--seed 1 --seed 2" gives 2.
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it. An argument starting
            // with "--" is left alone and gives null, so "--data-dir --dev" reports a missing
            // folder instead of using "--dev" as one. A single dash is accepted, which lets
            // "--seed -5" work. Call it once per flag, since each call may consume an argument.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--quit-after-level": o.QuitAfterLevel = true; break;
                case "--validate-content": o.ValidateContent = true; break;
                case "--write-schema": o.WriteSchema = true; break;
                // Only sets the flag; the remaining arguments are still checked, so "--help
                // --bogus" ends in an error.
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--content-dir":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir)) { error = "--content-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--screenshot-at":
                    if (!ScreenshotMoments.TryParse(Value(), out var moment)) { error = "--screenshot-at needs one of " + ScreenshotMoments.C_NAMES; return null; }
                    o.ShotAt = moment;
                    break;
                case "--window":
                    if (!TrySize(Value(), out var size)) { error = "--window needs a size such as 1280x720 (each side 64 to 16384)"; return null; }
                    o.Window = size;
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, out int frames)) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = frames;
                    break;
                case "--autoplay":
                    // A missing value is null and lands in the default case, like an unknown word.
                    switch (Value())
                    {
                        case "win": o.Autoplay = AutoplayMode.Win; break;
                        case "lose": o.Autoplay = AutoplayMode.Lose; break;
                        case "aim": o.Autoplay = AutoplayMode.Aim; break;
                        default: error = "--autoplay needs win, lose or aim"; return null;
                    }
                    break;
                case "--levels":
                    if (!TryInt(Value(), 1, out int levels)) { error = "--levels needs a whole number of at least 1"; return null; }
                    o.Levels = levels;
                    break;
                case "--seed":
                    // The lowest int as minimum lets every int through, negative ones included.
                    if (!TryInt(Value(), int.MinValue, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                default:
                    error = $"unknown argument '{Printable(a)}'";
                    return null;
            }
        }
        // Rules between flags wait until all arguments are read, so their order on the command
        // line does not matter.
        if (o.ShotAt != null && o.Screenshot == null) { error = "--screenshot-at needs --screenshot PATH"; return null; }
        // Also catches a missing --autoplay, because null differs from Win. Later code can
        // therefore count on an autoplayer whenever Levels is set.
        if (o.Levels != null && o.Autoplay != AutoplayMode.Win) { error = "--levels needs --autoplay win"; return null; }
        if (o.Headless && o.Window != null) { error = "--window needs the window (drop --headless)"; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs the window (drop --headless)"; return null; }
        if (o.Replay != null && o.Autoplay != null) { error = "--replay plays a recorded run; it cannot be combined with --autoplay"; return null; }
        // Without a window nobody can close the game, so one of these has to end it: "--headless
        // --seed 5" is refused, while adding "--frames 600" makes it valid.
        if (o.Headless && o.Frames == null && !o.QuitAfterLevel && !o.ValidateContent && o.Replay == null && o.Levels == null)
        {
            error = "--headless needs --frames N or --quit-after-level (nothing would end the run)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// A command-line text as it may be printed: control characters and the marks that reorder
    /// text on a terminal are shown as \uXXXX, so an argument cannot rewrite the message around it.
    /// </summary>
    public static string Printable(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            bool hidden = char.IsControl(c) || c is (>= '\u200B' and <= '\u200F') or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\uFEFF';
            if (hidden) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>
    /// Accepts two whole numbers around one x or X: "1280x720" gives 1280 and 720, while null,
    /// "1280x" and "1x2x3" fail. TryInt enforces the lower limit of 64 and the upper one is tested
    /// here. On failure size stays (0, 0).
    /// </summary>
    static bool TrySize(string? s, out (int Width, int Height) size)
    {
        size = default;
        var parts = s?.Split('x', 'X');
        if (parts is not { Length: 2 } || !TryInt(parts[0], 64, out int w) || !TryInt(parts[1], 64, out int h) || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Allows digits with an optional leading sign, in the same way under any system language.
    /// Spaces, decimals, null and numbers too big for an int give false. A number below min also
    /// gives false but is still left in value, so use value only after true.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;
}
