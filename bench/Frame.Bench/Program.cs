/*
 * Measures what the desktop host costs per frame compared with a bare loop drawing the same
 * things, or runs the host once for a screenshot. Main parses the arguments and loads a scene,
 * which both modes need before a window opens. Measure then alternates DesktopHost.Run, whose
 * FrameTimed callback gathers times and snapshots, with BareLoop.Run, which replays those
 * snapshots. Report turns the collected Figures into printed medians and the ratio Main repeats at
 * the end. The exit code is 0 on success, 1 when a measurement fails, 2 for a bad argument and 4
 * when an image does not look drawn, unless the host returns its own code.
 */
using System.Diagnostics;
using System.Globalization;
using Roombreak.Desktop;
using Roombreak.Engine;
using Roombreak.Game;
using static Raylib_cs.Raylib;

namespace Roombreak.FrameBench;

/// <summary>
/// Window harness. Show mode: <c>--frames N --screenshot PATH</c> runs the showroom in the real
/// host. Bench mode: <c>--bench N</c> times N frames of the showroom in the host, then N frames
/// of a bare raylib loop drawing the same meshes with the same shader, and prints both.
/// <c>--main</c> uses the game's main scene (with its first level) instead of the showroom.
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames left untimed at the start of either loop in each round.
    /// </summary>
    const int C_WARMUP = 30;
    /// <summary>
    /// Kept at 1 or more by the parser, because Measure divides by it and Report reads the first
    /// and last round ratio.
    /// </summary>
    static int s_rounds = 6;
    /// <summary>
    /// Counted in timed frames: 300 of them give 30 snapshots, from frames 0, 10 and so on up to
    /// 290.
    /// </summary>
    const int C_SHOT_EVERY = 10;
    /// <summary>With <c>--tape FILE</c>: one line per timed frame, "H|B start end" in monotonic clock ticks (for splitting a profiler's samples).</summary>
    internal static StreamWriter? Tape;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int frames = 180, bench = 0;
        string? shot = null;
        bool check = false, main = false, combat = false, msaa = new DesktopOptions().Msaa;
        // An option that takes a value matches only if another argument follows, so a trailing
        // --frames falls through to the usage error.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--bench" when i + 1 < args.Length: bench = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--check": check = true; break;
                case "--meshes-only": Showroom.MeshesOnly = true; break;
                case "--main": main = true; break;
                case "--combat": combat = true; break;
                case "--rounds" when i + 1 < args.Length: s_rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--no-msaa": msaa = false; break;
                case "--tape" when i + 1 < args.Length: Tape = new StreamWriter(args[++i]); break;
                case "--check-file" when i + 1 < args.Length: return ShotCheck.LooksDrawn(args[++i]) ? 0 : 4;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}' (use --frames N, --screenshot PATH [--check], --check-file PNG, --bench N [--meshes-only] [--main] [--combat] [--rounds R] [--no-msaa] [--tape FILE])");
                    return 2;
            }
        }

        Content.Init(typeof(RampRenderSettings).Assembly);
        if (main || combat)
        {
            // The game's own main scene and first level, with a throwaway save folder.
            Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "roombreak-bench-" + Environment.ProcessId);
            SceneManager.LoadScene(Content.C_MAIN_SCENE);
            for (int i = 0; i < 10; i++) GameLoop.Tick(1f / 60f);
        }
        else
        {
            var scenes = new CodeSceneSource().Add(Showroom.C_SCENE, Showroom.Build);
            SceneManager.Source = scenes;
            SceneManager.LoadScene(Showroom.C_SCENE);
            GameLoop.Tick(0f);
        }

        var overlay = new Overlay();
        if (bench <= 0)
        {
            // A failing host code is passed on as it is; the image is judged only after a clean
            // run.
            int rc = DesktopHost.Run(new DesktopOptions { Frames = frames, ScreenshotPath = shot, DrawOverlay = overlay.Draw, OnRestart = Restart });
            if (rc != 0 || !check) return rc;
            return ShotCheck.LooksDrawn(shot) ? 0 : 4;
        }

        // Uncapped, as the bare loop is with SetTargetFPS(0); a cap would add waiting time to the
        // host's figures alone.
        Application.TargetFrameRate = 0;
        Console.WriteLine($"{s_rounds} rounds of {bench} frames after {C_WARMUP} warm-up each, 1280x720, MSAA {(msaa ? "4x (as shipped)" : "off")}, uncapped; " +
            "host = tick + draw + present; bare = the host's draw lists replayed by a plain raylib loop");
        var results = new List<(string what, double ratio)>();
        if (!main && !combat)
        {
            var r = Measure(bench, msaa, null, Showroom.MeshesOnly ? null : overlay.Draw);
            if (r == null) return 1;
            results.Add(("showroom", Report("showroom", r.Value)));
        }
        // With both --main and --combat the two are measured in this order on the same running
        // game, so the fight starts from wherever the first measurement left it.
        if (main)
        {
            var r = Measure(bench, msaa, null, null);
            if (r == null) return 1;
            results.Add(("start screen", Report("start screen (main scene, first level)", r.Value)));
        }
        if (combat)
        {
            var fight = new Fight();
            fight.Reach();
            var r = Measure(bench, msaa, fight, null);
            if (r == null) return 1;
            results.Add(("combat", Report("combat (autoplayer, slow-motion frames)", r.Value)));
        }
        // Disposing flushes the buffered lines to the tape file.
        Tape?.Dispose();
        foreach (var (what, ratio) in results) Console.WriteLine($"ratio {what}: {ratio:F2} (goal <= 1.15)");
        return 0;
    }

    /// <summary>
    /// Host and Bare hold milliseconds pooled over the rounds, while RoundRatios has one entry per
    /// round.
    /// </summary>
    readonly record struct Figures(List<double> Host, List<double> Bare, int Renderers, int Shots, List<double> RoundRatios);

    // Rounds alternate the two loops, so drift of the machine hits both alike.
    static Figures? Measure(int bench, bool msaa, Fight? fight, Action? overlayDraw)
    {
        var host = new List<double>();
        var bare = new List<double>();
        var roundRatios = new List<double>();
        int renderers = 0, shotCount = 0;
        for (int round = 0; round < s_rounds; round++)
        {
            // Marks where this round's times begin in the pooled list, so its own median can be
            // taken below.
            int hostFrom = host.Count;
            var shots = new List<Snapshot>();
            // Here seen counts every frame and timed only the measured ones. In a fight, frames
            // outside combat are shown but not timed, so the run also stops once seen passes 20 *
            // (bench + C_WARMUP), which is 6600 for a bench of 300.
            int seen = 0, timed = 0;
            int code = DesktopHost.Run(new DesktopOptions
            {
                Msaa = msaa,
                ReadPointer = fight == null,
                BeforeTick = fight == null ? null : _ => fight.Feed(),
                DrawOverlay = overlayDraw,
                FrameTimed = ms =>
                {
                    if (++seen <= C_WARMUP) return;
                    if (fight != null && !fight.InCombat) return;
                    host.Add(ms);
                    Note('H', ms);
                    // taken after the frame's clock stopped; a few moments per round
                    if (timed++ % C_SHOT_EVERY == 0) shots.Add(Snapshot.Take());
                },
                StopWhen = () => timed >= bench || seen > 20 * (bench + C_WARMUP),
            });
            if (code != 0) return null;
            // The first timed frame always takes a snapshot, so an empty list means nothing was
            // timed. Going on would divide by zero here and in BareLoop.Run.
            if (shots.Count == 0)
            {
                Console.Error.WriteLine("no frame to time (the fight never came)");
                return null;
            }
            // Averages twice in whole numbers, over this round's snapshots and then over the
            // rounds, hence the "~" in the report.
            renderers += shots.Sum(s => s.Renderers) / shots.Count;
            shotCount += shots.Count;
            var bareRound = BareLoop.Run(shots, C_WARMUP, bench, msaa);
            bare.AddRange(bareRound);
            roundRatios.Add(Median(host.Skip(hostFrom)) / Median(bareRound));
        }
        return new Figures(host, bare, renderers / s_rounds, shotCount, roundRatios);
    }

    /// <summary>
    /// Works the start out backwards from the present tick: at 10,000,000 ticks a second, 2 ms puts
    /// it 20,000 ticks before the end. BareLoop calls it too, with 'B'.
    /// </summary>
    internal static void Note(char loop, double ms)
    {
        if (Tape == null) return;
        long end = Stopwatch.GetTimestamp();
        Tape.WriteLine($"{loop} {end - (long)(ms * Stopwatch.Frequency / 1000.0)} {end}");
    }

    /// <summary>
    /// The returned ratio divides the two pooled medians; it is not the median of the round ratios,
    /// which is printed separately.
    /// </summary>
    static double Report(string what, Figures f)
    {
        double a = Median(f.Host), b = Median(f.Bare);
        Console.WriteLine($"{what}: {f.Host.Count} host frames, {f.Shots} moments replayed, ~{f.Renderers} renderers drawn");
        Console.WriteLine($"  host: median {a:F2} ms, p90 {P90(f.Host):F2} ms");
        Console.WriteLine($"  bare: median {b:F2} ms, p90 {P90(f.Bare):F2} ms");
        Console.WriteLine($"  ratio {a / b:F2}");
        // each round's host against the bare loop right after it: load that swings between rounds shows here
        var rr = f.RoundRatios.OrderBy(x => x).ToArray();
        Console.WriteLine($"  per round: min {rr[0]:F2}, median {Median(rr):F2}, max {rr[^1]:F2} ({string.Join(" ", f.RoundRatios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))})");
        return a / b;
    }

    /// <summary>
    /// Time scale is reset first, since a restart during slow motion would otherwise carry it into
    /// the new scene. The type of the scene source tells which scene Main loaded.
    /// </summary>
    static void Restart()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(SceneManager.Source is CodeSceneSource ? Showroom.C_SCENE : Content.C_MAIN_SCENE);
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values, so four values give the
    /// third; an empty sequence gives 0.
    /// </summary>
    static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>
    /// The index is 0.9 times the count, rounded down: 300 values give index 270, and 10 give index
    /// 9, the largest.
    /// </summary>
    static double P90(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[(int)(s.Length * 0.9)];
    }
}

