/*
 * Records a won run through Program.Main, then plays the recording back under different conditions
 * and checks the exit code each time. Engine, content root and log are static state shared by all
 * runs in the process, so Fresh must come before each run. Folders sit under one temp root:
 * content copies, the recording run's data, and a watcher folder for the replays' own data.
 */
using Roombreak.Engine;

namespace Roombreak.App.Tests;

/// <summary>--replay from the command line: a won run plays back, a damaged file or edited content stops with its own exit code, and nothing is written.</summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "roombreak-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Fresh();
        Directory.Delete(_root, recursive: true);
    }

    static void Fresh()
    {
        EngineReset.All();
        ContentRoot.Reset();
        Log.ResetForTests();
    }

    /// <summary>
    /// Resets the content root first, so the copy is taken from the default folder and not from one
    /// an earlier run selected. File.Copy neither makes folders nor overwrites, so each target
    /// folder is created first and each name can be used once.
    /// </summary>
    string CopyContent(string name)
    {
        ContentRoot.Reset();
        string from = ContentRoot.Path, to = Path.Combine(_root, name);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    int Run(params string[] args)
    {
        Fresh();
        return Program.Main(args);
    }

    [Fact]
    public void A_recorded_win_plays_back_headless_and_a_spoilt_one_says_why_without_writing()
    {
        string content = CopyContent("content");
        string played = Path.Combine(_root, "played");
        Assert.Equal(Program.C_EXIT_OK, Run("--headless", "--autoplay", "win", "--seed", "2", "--quit-after-level", "--data-dir", played, "--content-dir", content));
        // Assert.Single checks that the run left exactly one recording and also returns its path.
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(played, "Replays")));

        string watcher = Path.Combine(_root, "watcher");
        var lines = new List<string>();
        // Fresh is called by hand here instead of through Run, so that the log handler is attached
        // after the reset and not before it.
        Fresh();
        Log.Written += (_, m) => lines.Add(m);
        Assert.Equal(Program.C_EXIT_OK, Program.Main(["--headless", "--replay", replay, "--data-dir", watcher, "--content-dir", content]));
        Assert.Contains(lines, l => l.StartsWith("replay of Level01 played to its end", StringComparison.Ordinal));
        AssertOnlyLogs(watcher);

        string damaged = Path.Combine(_root, "damaged.replay");
        // Keeps the first 200 bytes. The recording must be longer than that for the copy to be
        // damaged.
        File.WriteAllBytes(damaged, File.ReadAllBytes(replay)[..200]);
        Assert.Equal(Program.C_EXIT_BAD_ARGS, Run("--headless", "--replay", damaged, "--data-dir", watcher, "--content-dir", content));
        Assert.Equal(Program.C_EXIT_BAD_ARGS, Run("--headless", "--replay", Path.Combine(_root, "missing.replay"), "--data-dir", watcher, "--content-dir", content));

        string edited = CopyContent("edited");
        string hit = Path.Combine(edited, "config", "HitFeedback.json");
        // Replace leaves the text unchanged when it finds no match, so this needs the setting
        // written exactly this way in the content file. Otherwise both copies would be equal and
        // no mismatch could follow.
        File.WriteAllText(hit, File.ReadAllText(hit).Replace("\"_lastKillRealSeconds\": 1.1", "\"_lastKillRealSeconds\": 0.9"));
        Assert.Equal(Program.C_EXIT_REPLAY_MISMATCH, Run("--headless", "--replay", replay, "--data-dir", watcher, "--content-dir", edited));
        AssertOnlyLogs(watcher);
    }

    // The log is the only thing a replay leaves in the data folder: no save, best times, analytics or replays.
    static void AssertOnlyLogs(string dir) =>
        Assert.All(Directory.GetFiles(dir, "*", SearchOption.AllDirectories), f => Assert.StartsWith("log.", Path.GetFileName(f)));
}
