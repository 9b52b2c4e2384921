/*
 * Runs a scene in a real window, either to show and capture it or to time it against a minimal
 * renderer. Main parses the options, loads the showroom or the game's main scene, and then hands
 * over to DesktopHost. In bench mode it alternates the host with BareLoop, which draws the meshes
 * of the scene still loaded, and prints medians, 90th percentiles and their ratio. Exit codes are
 * 0 for success, 2 for a bad argument, 4 for a picture that fails the check, or the host's own
 * code.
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
    /// Frames dropped at the start of each round, for both loops, so that window and shader
    /// start-up does not enter the figures.
    /// </summary>
    const int C_WARMUP = 30;
    const int C_ROUNDS = 6;

    public static int Main(string[] args)
    {
        // Numbers are then printed with a decimal point whatever the machine's locale; the first
        // line covers threads started later, the second this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int frames = 180, bench = 0;
        string? shot = null;
        bool check = false, main = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The length test in each guard sends an option that lacks its value to the default
            // branch, so a trailing "--frames" ends with code 2 and not with an index error.
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--bench" when i + 1 < args.Length: bench = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--check": check = true; break;
                // Showroom.Build reads this flag, so it has to be set before the scene is loaded
                // further down.
                case "--meshes-only": Showroom.MeshesOnly = true; break;
                case "--main": main = true; break;
                // Returns on the spot: no window opens and later arguments are not read.
                case "--check-file" when i + 1 < args.Length: return ShotCheck.LooksDrawn(args[++i]) ? 0 : 4;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}' (use --frames N, --screenshot PATH [--check], --check-file PNG, --bench N [--meshes-only])");
                    return 2;
            }
        }

        Content.Init(typeof(RampRenderSettings).Assembly);
        if (main)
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
            // A tick of zero length runs one frame without moving the show forward in time.
            GameLoop.Tick(0f);
        }

        var overlay = new Overlay();
        if (bench <= 0)
        {
            int rc = DesktopHost.Run(new DesktopOptions { Frames = frames, ScreenshotPath = shot, DrawOverlay = overlay.Draw, OnRestart = Restart });
            // A failure of the host takes precedence over the picture check. With --check but no
            // --screenshot the path is null, which LooksDrawn reports as a failure, so the result
            // is 4.
            if (rc != 0 || !check) return rc;
            return ShotCheck.LooksDrawn(shot) ? 0 : 4;
        }

        // rounds alternate the two loops so drift of the machine hits both alike
        Application.TargetFrameRate = 0;
        var ours = new List<double>();
        var bare = new List<double>();
        for (int round = 0; round < C_ROUNDS; round++)
        {
            // A fresh list per round lets Skip drop that round's own warm-up frames; one shared
            // list would lose only those of the first round.
            var times = new List<double>();
            int code = DesktopHost.Run(new DesktopOptions
            {
                Frames = bench + C_WARMUP, Msaa = false, FrameTimed = times.Add,
                DrawOverlay = Showroom.MeshesOnly || main ? null : overlay.Draw,
            });
            if (code != 0) return code;
            ours.AddRange(times.Skip(C_WARMUP));
            // Starts only after the host has returned, since each loop opens its own window. It
            // reads the camera and meshes that the scene holds at this moment.
            bare.AddRange(BareLoop.Run(bench + C_WARMUP).Skip(C_WARMUP));
        }
        int renderers = MeshRenderer.All.Count(r => r.Mesh != null);
        // Takes the median over the frames of all rounds together, not a median of round medians.
        double a = Median(ours), b = Median(bare);
        Console.WriteLine($"{C_ROUNDS} rounds of {bench} frames after {C_WARMUP} warm-up each, 1280x720, no MSAA, uncapped; {renderers} mesh renderers");
        string what = main ? "the game's main scene and first level" : Showroom.MeshesOnly ? "tick + meshes" : "tick + meshes + particles + trails + post + overlay";
        Console.WriteLine($"host ({what}): median {a:F2} ms, p90 {P90(ours):F2} ms");
        Console.WriteLine($"bare raylib loop (same meshes, same shader): median {b:F2} ms, p90 {P90(bare):F2} ms");
        Console.WriteLine($"ratio {a / b:F2} (target <= 1.30)");
        return 0;
    }

    /// <summary>
    /// Puts the time scale back first, because Director leaves the showroom in slow motion at 0.3.
    /// The type of the scene source tells which of the two scenes was running.
    /// </summary>
    static void Restart()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(SceneManager.Source is CodeSceneSource ? Showroom.C_SCENE : Content.C_MAIN_SCENE);
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: of four sorted values it
    /// returns the third. An empty list gives 0.
    /// </summary>
    static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>
    /// Index n x 0.9 rounded down: 100 samples give index 90, the 91st smallest. The factor is
    /// below 1, so the index stays inside the array.
    /// </summary>
    static double P90(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[(int)(s.Length * 0.9)];
    }
}

/// <summary>The same meshes, colours and shader, drawn by a plain raylib loop with fixed matrices.</summary>
internal static class BareLoop
{
    /// <summary>
    /// Returns one time in milliseconds per drawn frame. The list is shorter than requested if the
    /// window is closed early.
    /// </summary>
    public static unsafe List<double> Run(int frames)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("the showroom has no main camera");
        // Matrices are computed once, so the loop carries no scene update cost. With row vectors
        // the Z flip applies after the world transform, which mirrors the scene into raylib's
        // handedness; the transpose then gives the layout DrawMesh expects.
        var items = MeshRenderer.All.Where(r => r.Mesh != null && r.SharedMaterial != null)
            .Select(r => (mesh: r.Mesh!, mat: r.SharedMaterial!, world: Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * Matrix4x4.CreateScale(1f, 1f, -1f))))
            .ToList();
        var rc = SceneRenderer.ToRaylib(cam, Vector3.Zero);

        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "Roombreak bare loop");
        SetTargetFPS(0);
        var meshes = new MeshCache();
        var shader = new RampShader();
        var material = LoadMaterialDefault();
        material.Shader = shader.Shader;
        // Uploading needs the graphics context that InitWindow created. A mesh that fails to
        // upload becomes a default entry, which keeps this array in step with items.
        var uploaded = items.Select(i => meshes.TryGet(i.mesh, out var m) ? m : default).ToArray();
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (int f = 0; f < frames && !WindowShouldClose(); f++)
        {
            // The measured span runs from BeginDrawing to the end of EndDrawing, so it includes
            // presenting the frame.
            watch.Restart();
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(51, 56, 77, 255));
            BeginMode3D(rc);
            shader.BeginFrame(rc.Position);
            for (int i = 0; i < items.Count; i++)
            {
                var m = items[i].mat;
                var c = m.Color;
                // Scales each channel from 0-1 to a byte and cuts the fraction: 0.5 becomes 127.
                // One raylib material is reused, so colour and shader values must be set again
                // before each mesh.
                material.Maps[0].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                shader.SetMaterial(m.GetFloat("_Rim"), new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), false);
                DrawMesh(uploaded[i], material, items[i].world);
            }
            EndMode3D();
            EndDrawing();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The mesh and shader resources are released while the window's graphics context still
        // exists; CloseWindow destroys it.
        meshes.Dispose();
        shader.Dispose();
        CloseWindow();
        return times;
    }
}
