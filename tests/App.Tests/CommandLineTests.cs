/*
 * Checks the command line, the desktop key names and the pause menu layout against what the
 * program itself declares, so a flag, swipe key or settings row added there is covered without a
 * new case here. Most option tests call only Options.Parse; one runs Program.Main in process and
 * must then reset the engine, content root and log. Tests running side by side would disturb that
 * shared state, so the assembly runs them one at a time.
 */
using Roombreak.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Roombreak.App.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Fills in a flag's placeholder, so "--window WxH" would become "--window 640x360". The named
    /// placeholders must come before the catch-all, which supplies the temp folder as a path that
    /// exists; a flag of three or more words throws.
    /// </summary>
    static string Sample(string flag) => flag.Split(' ') switch
    {
        [var f] => f,
        [var f, "win|lose|aim"] => f + " aim",
        [var f, "N"] => f + " 3",
        [var f, "WxH"] => f + " 640x360",
        [var f, "MOMENT"] => f + " slowmo --screenshot x.png",
        [var f, _] => f + " " + Path.GetTempPath(),
        _ => throw new InvalidOperationException(flag),
    };

    [Fact]
    public void Help_gives_one_line_to_every_flag_and_each_flag_it_names_is_accepted()
    {
        var lines = Options.Usage.Split('\n');

        // One line more than there are flags: a line break inside a help text, or one at the very
        // end, would upset the count.
        Assert.Equal(Options.Flags.Length + 1, lines.Length);
        foreach (var (flag, help) in Options.Flags)
        {
            // The space after the flag keeps a flag that begins another's name from matching the
            // longer one's line.
            Assert.Single(lines, l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal) && l.EndsWith(help, StringComparison.Ordinal));
            var args = Sample(flag).Split(' ').ToList();
            // These flags get a companion, so that Parse judges the flag itself and not a missing
            // partner.
            if (flag.StartsWith("--headless", StringComparison.Ordinal)) args.AddRange(new[] { "--frames", "1" });
            if (flag.StartsWith("--levels", StringComparison.Ordinal)) args.AddRange(new[] { "--autoplay", "win" });
            Assert.True(Options.Parse(args, out string? error) != null, $"{flag}: {error}");
        }
    }

    /// <summary>
    /// Covers a missing value, a flag where a value belongs, an unknown flag, bad values and bad
    /// combinations; in the last case each part is well formed and only the mix is refused.
    /// </summary>
    [Theory]
    [InlineData("--content-dir")]
    [InlineData("--content-dir", "--dev")]
    [InlineData("--bogus")]
    [InlineData("--window", "640")]
    [InlineData("--window", "10x10")]
    [InlineData("--screenshot-at", "slowmo")]
    [InlineData("--screenshot-at", "3", "--screenshot", "x.png")]
    [InlineData("--window", "640x360", "--headless", "--frames", "1")]
    public void A_bad_flag_is_refused_in_one_line(params string[] args)
    {
        Assert.Null(Options.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error) || error.Contains('\n'), error);
    }

    [Fact]
    public void A_content_folder_that_is_not_one_ends_the_run_with_the_bad_arguments_code()
    {
        // Nothing creates this folder beforehand, and it serves as both data and content folder;
        // the cleanup therefore checks that it exists before deleting it.
        string data = Path.Combine(Path.GetTempPath(), "roombreak-app-" + Guid.NewGuid().ToString("N"));
        var recent = new List<string>();
        Log.Written += (_, m) => recent.Add(m);
        try
        {
            int code = Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", data, "--content-dir", data });
            Assert.Equal(Program.C_EXIT_BAD_ARGS, code);
            Assert.Contains(recent, l => l.Contains("--content-dir", StringComparison.Ordinal) && l.Contains("not a content folder", StringComparison.Ordinal));
        }
        finally
        {
            EngineReset.All();
            ContentRoot.Reset();
            Log.ResetForTests();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}

public sealed class DesktopKeyTests
{
    [Fact]
    public void The_desktop_feeds_every_key_the_game_listens_for_by_the_name_the_game_reads()
    {
        var fed = Roombreak.Desktop.DesktopInput.KeyNames.ToHashSet();
        var read = Game.InputHandler.KeySwipes.Select(k => k.Key)
            .Concat(Enumerable.Range(1, 9).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Append("Space").Append(GamePause.C_KEY).Append("F11");
        // Checked one way only: the desktop may feed keys the game does not read.
        Assert.All(read, k => Assert.Contains(k, fed));
    }
}

public sealed class PauseMenuLayoutTests
{
    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1400)]
    [InlineData(3840, 2160)]
    public void Every_row_of_both_pages_fits_the_screen_below_the_title_without_overlapping(int w, int h)
    {
        foreach (int rows in new[] { 4, Roombreak.Desktop.PauseMenu.SettingRows.Length })
        {
            var (titleY, title, rects) = Roombreak.Desktop.PauseMenu.Layout(w, h, rows, rows > 4 ? 0.5f : 0.28f);
            Assert.True(titleY >= 0 && rects[0].Y >= titleY + title, $"{w}x{h}: the first row runs into the title");
            for (int i = 0; i < rows; i++)
            {
                var r = rects[i];
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{w}x{h}: row {i} leaves the screen");
                Assert.True(r.Height >= 18f, $"{w}x{h}: row {i} is {r.Height} px high");
                // Comparing neighbours is enough: each row is at least 18 px high and starts at or
                // below the end of the one before, so no two rows can overlap. Touching edges
                // pass.
                if (i > 0) Assert.True(r.Y >= rects[i - 1].Y + rects[i - 1].Height, $"{w}x{h}: rows {i - 1} and {i} overlap");
            }
        }
    }
}
