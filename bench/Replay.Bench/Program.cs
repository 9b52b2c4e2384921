/*
 * Measures the replay recorder, or tests that the stats file survives its writer being killed. The
 * default path records an autoplayed win, plays the recording back in a reset engine and prints
 * one row per measured run. With "kill", this program starts itself again as "kill-writer", kills
 * that child and checks the file it left. Both paths rely on FreshEngine before each run or check,
 * because the engine's state is static and would carry over.
 */
using System.Diagnostics;
using System.Globalization;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.ReplayBench;

/// <summary>
/// What recording a run costs: autoplayed wins of a shipped level, headless, with the recorder on.
/// Per warm frame (the first run and the first frames of each run are left out): bytes the recorder
/// allocates and its time against the whole frame (input, recording, game frame). Each recording is
/// then played back in a fresh engine to show it still repeats. Replays go to a temporary folder.
/// usage: [--level N] [--runs R] [--seed S]
/// <c>kill [RUNS]</c>: a child process writes Prog/Stats.json over and over and is killed at a random moment;
/// each time the file must still read whole (old or new, never torn) and nothing may be set aside as unreadable.
/// </summary>
public static class Program
{
    const float C_FRAME = 1f / 60f;
    /// <summary>
    /// One second of play at 60 frames a second, left out of every run's figures.
    /// </summary>
    const int C_WARM_FRAMES = 60;
    /// <summary>
    /// Ends a run that never finishes: 20000 frames are about 333 s of play.
    /// </summary>
    const int C_MAX_FRAMES = 20000;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Both kill modes are picked before the option loop, which would reject their words as
        // unknown.
        if (args.Length > 0 && args[0] == "kill") return KillCampaign(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
        if (args.Length > 1 && args[0] == "kill-writer") return KillWriter(args[1]);
        int level = 1, runs = 5, seed = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("usage: [--level N] [--runs R] [--seed S]"); return 2;
            }
        }
        string root = Path.Combine(Path.GetTempPath(), $"roombreak-replay-bench-{Environment.ProcessId}");
        Console.WriteLine($"recording cost, level index {level}, seed {seed}, {runs} measured runs after one warm-up run");
        Console.WriteLine($"{"run",4} {"frames",7} {"rec B/frame",12} {"rec max B",10} {"rec us/frame",13} {"frame us",9} {"share",7} {"replay B",9} {"plays back",11}");
        var shares = new List<double>();
        long worstBytes = 0;
        try
        {
            // Run 0 is the warm-up, hence runs + 1 passes. Each pass uses its own folder and the
            // next seed: with the defaults the warm-up has seed 3 and the measured runs 4 to 8.
            for (int r = 0; r <= runs; r++)
            {
                var m = Record(Path.Combine(root, r.ToString(CultureInfo.InvariantCulture)), level, seed + r);
                if (m == null) return 1;
                bool repeats = PlaysBack(Path.Combine(root, $"{r}-back"), m.Value.data);
                if (r == 0) continue; // JIT and caches
                var x = m.Value;
                // Both sums cover the same warm frames, so the ratio needs no division by frame
                // count.
                double share = x.recordTicks / (double)x.frameTicks;
                shares.Add(share);
                worstBytes = Math.Max(worstBytes, x.recordBytes);
                Console.WriteLine($"{r,4} {x.frames,7} {x.recordBytes / (double)x.frames,12:F2} {x.maxBytes,10} {Us(x.recordTicks) / x.frames,13:F3} {Us(x.frameTicks) / x.frames,9:F1} {share,7:P3} {x.data.ToBytes().Length,9} {(repeats ? "yes" : "NO"),11}");
                if (!repeats) return 1;
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        shares.Sort();
        Console.WriteLine($"share of the frame spent recording: min {shares[0]:P3}, median {shares[shares.Count / 2]:P3}, max {shares[^1]:P3}; bytes allocated by the recorder over all warm frames: {worstBytes} (worst run)");
        return 0;
    }

    // The child: best times written again and again, each write a whole new file.
    static int KillWriter(string dir)
    {
        FreshEngine(dir);
        var random = new Random(Environment.ProcessId);
        // Written before "ready" is printed, so the parent may demand this entry no matter when
        // the kill comes.
        LevelStatsStore.RecordWin("Level00", 60);
        Console.WriteLine("ready");
        Console.Out.Flush();
        // Runs until killed, going round 40 level names with random times from 1 up to 101.
        for (long i = 0; ; i++) LevelStatsStore.RecordWin($"Level{i % 40:00}", 1 + random.NextDouble() * 100);
    }

    static int KillCampaign(int runs)
    {
        string self = typeof(Program).Assembly.Location;
        string root = Path.Combine(Path.GetTempPath(), $"roombreak-stats-kill-{Environment.ProcessId}");
        // The fixed seed makes the series of waits the same in each campaign; where in a write the
        // kill lands still varies with timing.
        var random = new Random(1);
        int torn = 0, lost = 0, written = 0, midWrite = 0;
        try
        {
            for (int r = 0; r < runs; r++)
            {
                string dir = Path.Combine(root, r.ToString(CultureInfo.InvariantCulture));
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(self);
                psi.ArgumentList.Add("kill-writer");
                psi.ArgumentList.Add(dir);
                using var child = Process.Start(psi)!;
                // Waiting for this line makes sure the first record is done before the clock for
                // the kill starts.
                if (child.StandardOutput.ReadLine() != "ready") { Console.Error.WriteLine($"run {r}: the writer did not start"); return 1; }
                // Waits 1 to 119 ms, since the upper bound is exclusive.
                Thread.Sleep(random.Next(1, 120));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                // A temporary file left behind: the writer died between opening it and the rename.
                if (File.Exists(Path.Combine(dir, "Prog", "Stats.json.tmp"))) midWrite++;
                // The parent's engine is reset and pointed at the dead child's folder, so what it
                // reads comes from disk and not from the previous round.
                FreshEngine(dir);
                var lines = new List<string>();
                Log.Written += (_, m) => lines.Add(m);
                // Has to come before the next check, which looks at what reading the file logged
                // or set aside.
                if (LevelStatsStore.Get("Level00") == null) lost++;
                if (Directory.GetFiles(Path.Combine(dir, "Prog"), "*.unreadable*").Length > 0 || lines.Any(l => l.Contains("Stats.json", StringComparison.Ordinal))) torn++;
                written++;
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"Stats.json kill campaign: {written} writers killed ({midWrite} inside a write, a temporary file left), {torn} files torn or unreadable, {lost} without the first level's best time");
        // Leftover temporary files are expected and do not fail the campaign; only torn or lost
        // data does.
        return torn == 0 && lost == 0 ? 0 : 1;
    }

    static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    static void FreshEngine(string dataDir)
    {
        // The reset comes first, so that the settings made below it are the ones in force
        // afterwards.
        EngineReset.All();
        Log.ToStandardError = false;
        ContentRoot.Reset();
        Content.Init(typeof(GameCycleController).Assembly);
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        Application.IsHeadless = true;
    }

    static (int frames, long recordBytes, long maxBytes, long recordTicks, long frameTicks, ReplayData data)? Record(string dir, int level, int seed)
    {
        FreshEngine(dir);
        // Writes the wanted level into the save before the scene loads, so that the main scene
        // starts there and not at the first level.
        GameSaver.Save.LevelsData.Level = level;
        GameSaver.Save.LevelsData.PassThrough = level;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = level > 0;
        GameSaver.SaveChanged();
        Replay.Attach(seed, writeFiles: false);
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        var player = new AutoPlayer(AutoplayMode.Win);
        int frames = 0, measured = 0;
        long bytes = 0, max = 0, recTicks = 0, frameTicks = 0;
        while (frames < C_MAX_FRAMES)
        {
            long start = Stopwatch.GetTimestamp();
            Input.BeginFeed();
            player.Feed();
            // The byte counter is read outside the two timestamps, so its own cost is not charged
            // to the recorder.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long r0 = Stopwatch.GetTimestamp();
            Replay.BeforeFrame(C_FRAME);
            long r1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // Recording having stopped marks the end of the run. The frames test lets the first
            // pass through even if recording is not yet on.
            if (!Replay.IsRecording && frames > 0) break;
            GameLoop.Tick(C_FRAME);
            long end = Stopwatch.GetTimestamp();
            frames++;
            if (frames <= C_WARM_FRAMES) continue;
            measured++;
            bytes += b1 - b0;
            max = Math.Max(max, b1 - b0);
            recTicks += r1 - r0;
            // Spans input, recording and the game tick, so the recorder's time is part of the
            // whole it is compared with.
            frameTicks += end - start;
        }
        var data = Replay.LastWon;
        // No won replay means a loss or the frame limit; the caller ends the bench on null.
        if (data == null)
        {
            Console.Error.WriteLine($"seed {seed}: the autoplayer did not win level index {level} in {frames} frames");
            return null;
        }
        return (measured, bytes, max, recTicks, frameTicks, data);
    }

    static bool PlaysBack(string dir, ReplayData data)
    {
        FreshEngine(dir);
        // Goes through the byte form, so the check covers writing and reading the format as well
        // as the play itself.
        var back = new ReplayPlayer(ReplayData.FromBytes(data.ToBytes(), "bench"));
        if (!back.Begin()) return false;
        for (int i = 0; i < C_MAX_FRAMES && back.IsRunning; i++) back.Step();
        back.End();
        // Finishing is not enough: the playback must also take as many frames as were recorded.
        return back.State == ReplayPlayer.Status.Finished && back.FramesPlayed == data.Frames;
    }
}
