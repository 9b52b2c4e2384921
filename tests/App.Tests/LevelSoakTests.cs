/*
 * Runs the program headless inside the test process for two auto-won levels and reads its log
 * messages to check that each level left a soak line. The engine, content root and log are static
 * state, so Dispose resets them before it deletes the temp data folder.
 */
using Roombreak.Engine;

namespace Roombreak.App.Tests;

public sealed class LevelSoakTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "roombreak-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineReset.All();
        ContentRoot.Reset();
        Log.ResetForTests();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Levels_plays_level_after_level_through_the_win_screen_and_logs_memory_for_each()
    {
        var lines = new List<string>();
        Log.Written += (_, m) => { lock (lines) lines.Add(m); };

        int code = Program.Main(["--headless", "--autoplay", "win", "--levels", "2", "--seed", "1", "--data-dir", _data]);

        Assert.Equal(Program.C_EXIT_OK, code);
        var soak = lines.Where(l => l.StartsWith("soak: level", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, soak.Count);
        Assert.Contains("level 1/2 (Level 01 won)", soak[0]);
        Assert.Contains("level 2/2 (Level 02 won)", soak[1]);
        Assert.All(soak, l => Assert.Contains("MB after a full collection", l));
        // A level count is refused together with autoplay "lose": Parse returns null here instead
        // of options.
        Assert.Null(Options.Parse(["--headless", "--levels", "3", "--autoplay", "lose"], out _));
    }
}
