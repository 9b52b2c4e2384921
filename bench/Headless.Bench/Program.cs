/*
 * Measures the cost of the whole game and prints tables for a person to read. Main parses the
 * options and hands over to one bench, whose return value becomes the exit code: 0 for done, 1 for
 * a lost level or a missing log line, 2 for bad usage. Some figures come from levels played in
 * this process through Session, which needs Session.Init first and NewSave wherever a seed must
 * start over. The others come from RunApp, which starts the built app and returns its log, from
 * which the regexes pick the numbers. Engine settings are static, so the in-process benches share
 * them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.HeadlessBench;

/// <summary>
/// Whole-game benches over the real content, headless, driven by the autoplayer:
/// <c>alloc</c> (bytes per frame by kind of frame), <c>speed</c> (level time / played time, warm in
/// this process and in fresh app processes) and <c>load</c> (first level, next level, first window frame).
/// </summary>
public static partial class Program
{
    const string C_USAGE = "usage: alloc [--levels N] [--seed S] [--types] | speed [--levels N] [--seeds K] [--runs R] [--fresh] [--app PATH] | load [--runs R] [--app PATH] [--no-window] | physics [--levels N] [--seeds K]";

    public static int Main(string[] args)
    {
        // Set for this thread and for threads started later, so numbers print and parse with a
        // decimal point whatever the machine's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0) { Console.Error.WriteLine(C_USAGE); return 2; }
        int levels = 3, seed = 1, seeds = 3, runs = 3;
        bool fresh = false, window = true, types = false;
        string? app = null;
        // Starts at 1 because args[0] names the bench and is looked at only after the options.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, and ++i consumes it: in "alloc
                // --levels 5" the match is at i = 1, the value at 2, and the loop goes on at 3. A
                // trailing "--levels" without a value fails the guard and ends in default, with
                // exit code 2.
                case "--levels" when i + 1 < args.Length: levels = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seeds" when i + 1 < args.Length: seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--app" when i + 1 < args.Length: app = Path.GetFullPath(args[++i]); break;
                case "--fresh": fresh = true; break;
                case "--no-window": window = false; break;
                case "--types": types = true; break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'\n{C_USAGE}"); return 2;
            }
        }
        switch (args[0])
        {
            case "alloc": return Alloc(levels, seed, types);
            // With --fresh, --levels has no effect, because each app process quits after one
            // level. --app matters only with --fresh here.
            case "speed": return fresh ? SpeedFresh(seeds, runs, app) : SpeedWarm(levels, seeds, runs);
            case "load": return Load(runs, app, window);
            case "physics": return PhysicsShare(levels, seeds);
            default: Console.Error.WriteLine(C_USAGE); return 2;
        }
    }

    /// <summary>
    /// Only builds a path; whoever uses it creates the folder. The process id and GUID keep benches
    /// running side by side, and calls within one run, apart.
    /// </summary>
    static string TempDir(string what) => Path.Combine(Path.GetTempPath(), $"roombreak-bench-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");

    // ---- alloc ---------------------------------------------------------------------------------

    static int Alloc(int levels, int seed, bool types)
    {
        // A using variable may be null, so without --types nothing listens and nothing is
        // disposed.
        using var sampler = types ? new AllocTypes() : null;
        string dir = TempDir("alloc");
        Session.Init(dir);
        // As the app: saves are written by the background writer, off the game thread.
        GameSaverBase.UseBackgroundWriter = true;
        GameRandom.Seed(seed);
        var session = new Session();
        var perKind = new Dictionary<FrameKind, List<long>>();
        var feeds = new List<long>();
        var micros = new Dictionary<FrameKind, List<double>>();
        // Per level: playing frames, their bytes, frames not at 0 B, and the largest frame with its kind.
        var rows = new List<(string name, int frames, long bytes, int nonZero, long max, FrameKind maxKind, long physics, int otherNonZero, long otherMax, FrameKind otherKind)>();
        (int frames, long bytes, int nonZero, long max, FrameKind maxKind, long physics, int otherNonZero, long otherMax, FrameKind otherKind) row = default;
        // Captured by the callback below, which therefore sees the loop's current value. It has to
        // be declared out here and not in the for statement.
        int level = 0;
        session.FrameDone = (kind, tick, feed, us) =>
        {
            if (level == 0) return; // the first level warms caches and the JIT
            if (!perKind.TryGetValue(kind, out var l)) perKind[kind] = l = new List<long>();
            l.Add(tick);
            // Autoplayer bytes go into one list for all kinds of frame, apart from the game's own
            // tick bytes.
            feeds.Add(feed);
            if (!micros.TryGetValue(kind, out var m)) micros[kind] = m = new List<double>();
            m.Add(us);
            // Loading and finished frames stay in the per-kind table but not in the level's row,
            // which covers playing frames only.
            if (kind is not (FrameKind.StartScreen or FrameKind.Walking or FrameKind.SlowMotion)) return;
            row.frames++;
            row.bytes += tick;
            if (tick != 0) row.nonZero++;
            // Strictly greater, so among equal frames the earliest keeps its kind, and a level
            // whose frames all allocated nothing leaves max at 0.
            if (tick > row.max) (row.max, row.maxKind) = (tick, kind);
            // Apart: what the physics step (and the contacts it reports) allocated.
            long physics = GameLoop.LastFixedStepHookBytes, other = tick - physics;
            // A tick of 500 B with 480 B from physics adds 480 here and leaves 20 as other, so the
            // frame counts as not zero both with and without physics.
            row.physics += physics;
            if (other != 0) row.otherNonZero++;
            if (other > row.otherMax) (row.otherMax, row.otherKind) = (other, kind);
        };
        Console.WriteLine($"allocation per frame, seed {seed}, levels 2-{levels} measured (level 1 warms up)");
        for (level = 0; level < levels; level++)
        {
            // Switched on only from the second level, matching the frames the callback keeps.
            if (sampler != null) sampler.On = level > 0;
            // Must be cleared before PlayLevel, since the callback adds to this one variable
            // during play; the finished values are copied into rows afterwards.
            row = default;
            var r = session.PlayLevel();
            Console.WriteLine($"  {r.Name}: {(r.Won ? "won" : "LOST")} in {r.Frames} frames; pool copies built mid-level: {ObjectsPool.CopiesMade}; navigation bakes so far: {NavMesh.FullBakeCount} full, {NavMesh.PartialBakeCount} partial");
            if (!r.Won) return 1;
            if (level > 0) rows.Add((r.Name, row.frames, row.bytes, row.nonZero, row.max, row.maxKind, row.physics, row.otherNonZero, row.otherMax, row.otherKind));
        }
        Console.WriteLine($"{"kind",-12} {"frames",7} {"avg B",9} {"median B",9} {"max B",9} {"at 0 B",7} {"tick us (median)",17}");
        long playing = 0, playingFrames = 0;
        foreach (var (kind, list) in perKind.OrderBy(p => p.Key))
        {
            // Sorting in place gives the median at Count / 2 and the maximum at the end. For 0, 0,
            // 24, 80 the median is index 2, so 24: with an even count it is the upper of the two
            // middle values, not their mean.
            list.Sort();
            // The callback adds to both dictionaries for every frame it keeps, so each kind in
            // perKind has its times here too.
            var us = micros[kind].OrderBy(x => x).ToList();
            Console.WriteLine($"{kind,-12} {list.Count,7} {list.Average(),9:F1} {list[list.Count / 2],9} {list[^1],9} {list.Count(b => b == 0),7} {us[us.Count / 2],17:F0}");
            // The same three kinds as in the callback; the two lists must stay alike or this
            // average and the per-level rows would cover different frames.
            if (kind is FrameKind.StartScreen or FrameKind.Walking or FrameKind.SlowMotion) { playing += list.Sum(); playingFrames += list.Count; }
        }
        feeds.Sort();
        Console.WriteLine($"{"autoplayer",-12} {feeds.Count,7} {feeds.Average(),9:F1} {feeds[feeds.Count / 2],9} {feeds[^1],9} {feeds.Count(b => b == 0),7}");
        Console.WriteLine($"playing frames (start screen, walking, slow motion): {(double)playing / Math.Max(1, playingFrames):F1} B per frame on average");
        Console.WriteLine("per level, playing frames; 'outside physics' leaves out what the physics step allocated");
        Console.WriteLine($"{"level",-12} {"playing",7} {"avg B",9} {"not 0 B",7} {"max B",9} {"largest",-12} {"physics B",9} {"outside: not 0",14} {"max B",9} {"largest",-12}");
        foreach (var (name, frames, bytes, nonZero, max, maxKind, physics, otherNonZero, otherMax, otherKind) in rows)
            Console.WriteLine($"{name,-12} {frames,7} {(double)bytes / Math.Max(1, frames),9:F1} {nonZero,7} {max,9} {(max > 0 ? maxKind.ToString() : "-"),-12} {physics,9} {otherNonZero,14} {otherMax,9} {(otherMax > 0 ? otherKind.ToString() : "-"),-12}");
        sampler?.Print(25);
        TryDelete(dir);
        return 0;
    }

    // ---- speed ---------------------------------------------------------------------------------

    static int SpeedWarm(int levels, int seeds, int runs)
    {
        string dir = TempDir("speed");
        Session.Init(dir);
        // As the app: saves are written by the background writer, off the game thread.
        GameSaverBase.UseBackgroundWriter = true;
        Console.WriteLine($"headless speed in one process: {levels} levels x seeds 1-{seeds} per run, after one warm-up level; tick + autoplayer + level loads / played time");
        var session = new Session();
        GameRandom.Seed(99);
        // Its time goes into no ratio, as it includes JIT compilation and first-time loading; only
        // its load time is printed.
        var warm = session.PlayLevel(); // warm-up
        Console.WriteLine($"  warm-up: the process's first level loaded in {warm.LoadMs:F0} ms");
        var ratios = new List<double>();
        var loadShares = new List<double>();
        var frameShares = new List<double>();
        var firstLoads = new List<double>();
        var nextLoads = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            double busy = 0, load = 0;
            long frames = 0;
            var firsts = new List<double>();
            var nexts = new List<double>();
            for (int s = 1; s <= seeds; s++)
            {
                // Resets the engine and the save before the seed is set, so every run plays the
                // same seeds from the same starting point.
                NewSave(dir);
                GameRandom.Seed(s);
                for (int l = 0; l < levels; l++)
                {
                    var r = session.PlayLevel();
                    if (!r.Won) { Console.WriteLine($"  seed {s} {r.Name}: LOST"); return 1; }
                    // All the work done for the level: game ticks, the autoplayer's input and the
                    // load. The load is also summed alone so that it can be split off below.
                    busy += r.TickMs + r.FeedMs + r.LoadMs;
                    load += r.LoadMs;
                    frames += r.Frames;
                    (l == 0 ? firsts : nexts).Add(r.LoadMs);
                }
            }
            // Every frame stands for 1/60 s of game time. 3600 frames are 60000 ms played, so 600
            // ms of work gives 1%; a lower figure is faster.
            double played = frames * 1000.0 / 60.0;
            ratios.Add(100 * busy / played);
            loadShares.Add(100 * load / played);
            frameShares.Add(100 * (busy - load) / played);
            firstLoads.AddRange(firsts);
            nextLoads.AddRange(nexts);
            Console.WriteLine($"  run {run + 1}: {busy:F0} ms for {played / 1000:F1} s played ({frames} frames): {100 * busy / played:F2}% " +
                $"(level loads {load:F0} ms of it: {100 * load / played:F2}%; frames alone {100 * (busy - load) / played:F2}%)");
            Console.WriteLine($"         loads: a seed's first level (content read again) {Spread(firsts)} ms; next level {Spread(nexts)} ms");
        }
        Summary("warm level time / played time", ratios, "%");
        Summary("  of it level loads", loadShares, "%");
        Summary("  of it frames", frameShares, "%");
        Summary("a seed's first level load", firstLoads, " ms");
        Summary("next level load", nextLoads, " ms");
        // Waits for the background writer before the folder goes, or a late save could write into
        // a folder being deleted.
        GameSaverBase.FlushSaves(wait: true);
        TryDelete(dir);
        return 0;
    }

    static string Spread(List<double> xs)
    {
        // Gives min / median / max from a sorted copy, leaving the caller's list in its order. The
        // list must hold at least one value.
        var s = xs.OrderBy(x => x).ToArray();
        return $"{s[0]:F0} / {s[s.Length / 2]:F0} / {s[^1]:F0}";
    }

    static void NewSave(string dir)
    {
        // A fresh save folder, so each seed plays from the first level.
        GameSaverBase.FlushSaves(wait: true);
        // Kept across the engine reset and put back last, so the caller's choice of writer holds
        // for the next seed whatever the reset leaves.
        bool background = GameSaverBase.UseBackgroundWriter;
        EngineReset.All();
        Log.ToStandardError = false;
        // The folder is emptied by deleting and creating it under the same path, so the caller's
        // dir stays valid. Pending saves were flushed above, so none of the old seed's land in the
        // new folder.
        TryDelete(dir);
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        Application.IsHeadless = true;
        ContentRoot.Reset();
        Content.Init(typeof(GameCycleController).Assembly);
        GameSaverBase.UseBackgroundWriter = background;
    }

    static int SpeedFresh(int seeds, int runs, string? app)
    {
        // Wall time here includes process start, JIT and content loading, so the ratio is not
        // comparable with the warm one.
        Console.WriteLine($"headless speed of fresh processes ({AppName(app)}): --headless --autoplay win --quit-after-level, seeds 1-{seeds}; process wall time / played time");
        var ratios = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            double wall = 0, played = 0;
            for (int s = 1; s <= seeds; s++)
            {
                string dir = TempDir("fresh");
                var (ms, log) = RunApp(app, $"--headless --autoplay win --quit-after-level --seed {s} --data-dir {dir}", false);
                TryDelete(dir);
                var m = FramesLine().Match(log);
                // The exit code is not looked at: a run counts only if its log has both the frame
                // count and " won". Otherwise the whole log is printed for diagnosis.
                if (!m.Success || !log.Contains(" won", StringComparison.Ordinal)) { Console.WriteLine($"  seed {s}: no win in the log:\n{log}"); return 1; }
                double p = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000.0 / 60.0;
                wall += ms;
                played += p;
            }
            ratios.Add(100 * wall / played);
            Console.WriteLine($"  run {run + 1}: {wall:F0} ms of processes for {played / 1000:F1} s played: {100 * wall / played:F2}%");
        }
        Summary("fresh process time / played time", ratios, "%");
        return 0;
    }

    /// <summary>
    /// Tied to the exact wording the app logs; group 1 is the frame count. Change both together.
    /// </summary>
    [GeneratedRegex(@"headless run ended after (\d+) frames")]
    private static partial Regex FramesLine();

    // ---- load ----------------------------------------------------------------------------------

    static int Load(int runs, string? app, bool window)
    {
        Console.WriteLine($"load times ({AppName(app)}), {runs} runs; a first start has a new data folder, a later start the folder the first one left");
        var first = new List<double>();
        var firstAgain = new List<double>();
        var next = new List<double>();
        var frame = new List<double>();
        var frameAgain = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            string dir = TempDir("load");
            // Both starts share one folder: start 0 finds it new, start 1 finds what start 0 left,
            // so the order decides which list a time belongs to.
            for (int start = 0; start < 2; start++)
            {
                var (_, log) = RunApp(app, $"--headless --frames 120 --data-dir {dir}", false);
                var m = ReadyLine().Match(log);
                if (!m.Success) { Console.WriteLine($"no load line in the log:\n{log}"); return 1; }
                (start == 0 ? first : firstAgain).Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            TryDelete(dir);
            if (window)
            {
                // A second new folder, so that the windowed pair also begins with a true first
                // start and not with data from the headless pair.
                dir = TempDir("load");
                for (int start = 0; start < 2; start++)
                {
                    var (_, log) = RunApp(app, $"--frames 5 --data-dir {dir}", true);
                    var m = FrameLine().Match(log);
                    if (!m.Success) { Console.WriteLine($"no first-frame line in the log (run under xvfb-run):\n{log}"); return 1; }
                    (start == 0 ? frame : frameAgain).Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
                TryDelete(dir);
            }
        }
        // The next level in a warm process: a won level reloads the main scene, which loads the next.
        string here = TempDir("next");
        Session.Init(here);
        var session = new Session();
        GameRandom.Seed(1);
        // The first level in this process is played only to warm it up and its result is dropped;
        // the loop then records the load time of each level that follows.
        session.PlayLevel();
        for (int run = 0; run < runs; run++)
        {
            var r = session.PlayLevel();
            next.Add(r.LoadMs);
        }
        TryDelete(here);
        Summary("first level ready (fresh process, main scene asked for -> level loaded)", first, " ms");
        Summary("  the same at a later start", firstAgain, " ms");
        Summary("next level ready (warm process)", next, " ms");
        // Without windowed runs both lists are empty, and Summary needs at least one value.
        if (window)
        {
            Summary("first window frame after process start", frame, " ms");
            Summary("  the same at a later start", frameAgain, " ms");
        }
        return 0;
    }

    /// <summary>
    /// Reads whole milliseconds from the app's log line, as FrameLine does for the window; the
    /// patterns must match the app's text.
    /// </summary>
    [GeneratedRegex(@"first level ready (\d+) ms")]
    private static partial Regex ReadyLine();
    [GeneratedRegex(@"first window frame (\d+) ms")]
    private static partial Regex FrameLine();

    // ---- helpers -------------------------------------------------------------------------------

    static string AppName(string? app) => app ?? "src/App build output";

    static (double ms, string log) RunApp(string? app, string arguments, bool window)
    {
        // Without --app, the Release build inside this repository is used. It is not built here,
        // so a missing file stops the bench with a hint.
        app ??= Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0", "Roombreak.dll");
        if (!File.Exists(app)) throw new FileNotFoundException($"no app at {app}: build it (dotnet build src/App -c Release) or pass --app");
        // A .dll cannot be started by itself and goes through the dotnet host; any other path is
        // started directly.
        var psi = app.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", $"\"{app}\" {arguments}")
            : new ProcessStartInfo(app, arguments);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        // Taken from the child's environment only, so a headless run has no X display to reach
        // even when the bench itself has one.
        if (!window) psi.Environment.Remove("DISPLAY");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could hang: a child that fills the unread pipe blocks, and
        // the other stream never ends.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Taken after the exit, so it spans process start to end. The log is standard output
        // followed by standard error, not interleaved by time.
        double ms = watch.Elapsed.TotalMilliseconds;
        return (ms, output + err.Result);
    }

    static string RepoRoot()
    {
        // Climbs from the folder of the bench's binaries until one holds the solution file; past
        // the drive's root d is null and the method throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Roombreak.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("run the bench from inside the repository");
    }

    static void Summary(string what, List<double> xs, string unit)
    {
        // Works on a sorted copy of a list that must not be empty. With three runs the median is
        // index 1; with an even count it is the upper middle value.
        var s = xs.OrderBy(x => x).ToArray();
        Console.WriteLine($"{what}: min {s[0]:F2}{unit}, median {s[s.Length / 2]:F2}{unit}, max {s[^1]:F2}{unit}");
    }

    static void TryDelete(string dir)
    {
        // Cleaning up is best effort: a folder still in use or not permitted is left behind, and a
        // finished measurement is not lost over it.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
