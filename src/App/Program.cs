using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.App;

public static class Program
{
    public const int C_EXIT_OK = 0;
    public const int C_EXIT_CRASH = 1;
    public const int C_EXIT_BAD_ARGS = 2;
    public const int C_EXIT_CONTENT = 3;
    /// <summary>A replay this game can no longer repeat (another version, edited content, a run that drifts).</summary>
    public const int C_EXIT_REPLAY_MISMATCH = 4;
    /// <summary>The runtime's record of the methods a start compiled, in the data folder.</summary>
    public const string C_JIT_PROFILE = "startup.jit";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var options = Options.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"Roombreak: {error} (--help lists the flags)");
            return C_EXIT_BAD_ARGS;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return C_EXIT_OK;
        }

        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Roombreak stopped on an unexpected error");
            return C_EXIT_CRASH;
        }
        finally
        {
            // Quitting waits for the save writer: the last change reaches the disc.
            GameSaverBase.FlushSaves(wait: true);
            Log.CloseFile();
        }
    }

    static PosixSignalRegistration?[] s_stopSignals = [];

    static PosixSignalRegistration? StopOn(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = !Application.QuitRequested;
                Application.Quit();
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    static int Run(Options options)
    {
        if (!options.ValidateContent && !options.WriteSchema)
        {
            // Checked before anything plays: an unusable folder would lose the whole session.
            string data = options.DataDir ?? Application.PersistentDataPath;
            if (DataFolder.Problem(data) is { } problem)
            {
                Console.Error.WriteLine($"Roombreak: cannot use the data folder '{Options.Printable(data)}' ({(options.DataDir != null ? "--data-dir" : "the default")}): {Options.Printable(problem)}");
                return C_EXIT_BAD_ARGS;
            }
        }
        if (options.DataDir != null) Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        Application.IsDevelopmentBuild = options.Dev;
        Application.IsHeadless = options.Headless;
        if (!options.ValidateContent && !options.WriteSchema) Log.OpenFile(Path.Combine(Application.PersistentDataPath, "log.txt"));
        if (options.Replay == null && !options.ValidateContent && !options.WriteSchema)
        {
            // A later start compiles what the last one ran on other cores ahead of need, from the
            // runtime's profile of it in the data folder; a missing or stale one only loses that.
            ProfileOptimization.SetProfileRoot(Application.PersistentDataPath);
            ProfileOptimization.StartProfile(C_JIT_PROFILE);
        }
        if (options.Seed is int seed) GameRandom.Seed(seed);
        if (options.ContentDir != null)
        {
            string dir = Path.GetFullPath(options.ContentDir);
            if (!Directory.Exists(Path.Combine(dir, "scenes")))
            {
                Log.Error($"--content-dir {dir}: not a content folder (no 'scenes' folder inside)");
                return C_EXIT_BAD_ARGS;
            }
            ContentRoot.Path = dir;
        }

        try
        {
            Content.Init(typeof(GameCycleController).Assembly);
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            Log.Error(e.Message);
            return C_EXIT_CONTENT;
        }

        if (options.ValidateContent) return Validate();
        if (options.WriteSchema)
        {
            var written = ContentSchema.Write(Path.Combine(ContentRoot.Path, ContentSchema.C_FOLDER), typeof(GameCycleController).Assembly);
            Console.WriteLine(written.Count == 0 ? "schema: content/schema is current" : $"schema: wrote {string.Join(", ", written)} to content/schema");
            return C_EXIT_OK;
        }

        // The frame never waits for the disc; an exit by any other path still writes what is queued.
        GameSaverBase.UseBackgroundWriter = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => GameSaverBase.FlushSaves(wait: true);
        // A terminal's Ctrl+C, a hang-up or a plain kill end the run through the normal quit, which
        // writes what is queued (the runtime raises no exit event for them); a second one ends it at once.
        s_stopSignals = [StopOn(PosixSignal.SIGTERM), StopOn(PosixSignal.SIGINT), StopOn(PosixSignal.SIGHUP)];
        GamePause.Changed += paused => { if (paused) GameSaverBase.FlushSaves(wait: false); };

        Log.Info($"Roombreak starting ({(Application.IsDevelopmentBuild ? "development" : "release")} build, data in {Application.PersistentDataPath})");
        Settings.Load();
        s_askedAt = Stopwatch.GetTimestamp();
        if (options.Replay != null) return RunReplay(options);

        Replay.Attach(options.Seed);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        if (boot.Error != null) return C_EXIT_CONTENT;
        GameLoop.AddFrameEndHook(LogFirstLevelReady);

        int code = options.Headless ? RunHeadless(options) : RunWindow(options, null);
        // A level that could not be played has been logged with its reason.
        if (Application.Failure != null && code == C_EXIT_OK) return C_EXIT_CONTENT;
        // A main scene that could not be built has been logged with its file and place.
        if (code == C_EXIT_OK && boot.IsDone && boot.Scene == null) return C_EXIT_CONTENT;
        return code;
    }

    static int Validate()
    {
        Content.AddValidator(AnimationLibrary.Validate);
        Content.AddValidator(LevelRules.Validate);
        var problems = Content.ValidateAll();
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"content: {problems.Count} problem(s)");
            return C_EXIT_CONTENT;
        }
        Console.WriteLine("content: every file is valid");
        return C_EXIT_OK;
    }

    static int RunHeadless(Options options)
    {
        const float C_FRAME = 1f / 60f;
        // The main scene is applied at the end of the first frame; a broken scene stops the run.
        GameLoop.Tick(C_FRAME);
        if (SceneManager.GetSceneByBuildIndex(0) == null) return C_EXIT_CONTENT;
        var autoplayer = options.Autoplay is { } mode ? new AutoPlayer(mode) : null;
        var soak = new LevelSoak();
        long frames = 1;
        while (!Application.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            Input.BeginFeed();
            autoplayer?.Feed();
            Replay.BeforeFrame(C_FRAME);
            GameLoop.Tick(C_FRAME);
            frames++;
            if (options.QuitAfterLevel && LevelRecorded()) break;
            if (options.Levels is int wanted && autoplayer != null && !soak.Step(autoplayer, wanted, frames)) break;
        }
        // The frame after the result closes the run's recording (and writes a won run).
        if (options.QuitAfterLevel || options.Levels != null) FinishRecording(C_FRAME);
        Log.Info($"headless run ended after {frames} frames{(autoplayer != null ? $", {autoplayer.Taps} taps and {autoplayer.Swipes} swipes by the autoplayer" : "")}{LevelResult()}");
        return C_EXIT_OK;
    }

    /// <summary>
    /// --levels N: after each recorded result, logs the memory (after a full collection) and has the
    /// autoplayer press the win screen's "Next level", as a person plays level after level.
    /// </summary>
    sealed class LevelSoak
    {
        GameCycleController? _counted;
        int _played;
        long _levelStartFrame = 1;
        const long C_MAX_FRAMES_PER_LEVEL = 60 * 60 * 10;

        /// <summary>False when the run should end: N levels played, a level lost, or one that never ends.</summary>
        public bool Step(AutoPlayer autoplayer, int wanted, long frames)
        {
            var cycle = FinishedCycle();
            if (cycle != null && cycle != _counted)
            {
                _counted = cycle;
                _played++;
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                long workingSet = Environment.WorkingSet;
                string result = LevelResult().TrimStart(';', ' ');
                Log.Info($"soak: level {_played}/{wanted} ({result}) in {frames - _levelStartFrame} frames; managed {managed / 1e6:F1} MB after a full collection, working set {workingSet / 1e6:F1} MB");
                _levelStartFrame = frames;
                if (_played >= wanted) return false;
                if (!result.EndsWith("won", StringComparison.Ordinal))
                {
                    Log.Error($"soak: level {_played} was not won; stopping");
                    return false;
                }
            }
            if (_counted != null && cycle == _counted) autoplayer.PressNextLevel();
            if (frames - _levelStartFrame > C_MAX_FRAMES_PER_LEVEL)
            {
                Log.Error($"soak: level {_played + 1} has not ended after {C_MAX_FRAMES_PER_LEVEL} frames; stopping");
                return false;
            }
            return true;
        }

        static GameCycleController? FinishedCycle()
        {
            foreach (var c in SceneQuery.All<GameCycleController>())
                if (c.IsFinished) return c;
            return null;
        }
    }

    // Runs on (without input) until the recording of a finished level has ended: the last-kill camera may still show.
    static void FinishRecording(float frame)
    {
        for (int i = 0; i < 600 && Replay.IsRecording; i++)
        {
            Input.BeginFeed();
            Replay.BeforeFrame(frame);
            if (!Replay.IsRecording) break;
            GameLoop.Tick(frame);
        }
    }

    static int RunReplay(Options options)
    {
        string path = Path.GetFullPath(options.Replay!);
        ReplayData data;
        try
        {
            data = ReplayData.FromBytes(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read the replay {path}: {e.Message}");
            return C_EXIT_BAD_ARGS;
        }
        catch (ReplayException e)
        {
            Log.Error(e.Message);
            return C_EXIT_BAD_ARGS;
        }
        var player = new ReplayPlayer(data);
        if (!player.Begin())
        {
            Log.Error($"{path}: {player.Problem}");
            return C_EXIT_REPLAY_MISMATCH;
        }
        if (!options.Headless) return RunWindow(options, player);
        try
        {
            while (player.IsRunning && !Application.QuitRequested) player.Step();
        }
        finally
        {
            player.End();
        }
        return ReplayOutcome(player, path);
    }

    static int ReplayOutcome(ReplayPlayer player, string path)
    {
        if (player.State == ReplayPlayer.Status.Mismatch)
        {
            Log.Error($"{path}: {player.Problem}");
            return C_EXIT_REPLAY_MISMATCH;
        }
        var d = player.Data;
        if (player.State == ReplayPlayer.Status.Stopped)
        {
            Log.Info($"replay of {d.LevelName} stopped after {player.FramesPlayed} of {d.Frames} frames");
            return C_EXIT_OK;
        }
        Log.Info($"replay of {d.LevelName} played to its end: {player.FramesPlayed} frames, {d.Kills} kills, {(d.Won ? "won" : "lost")}, the player at {d.FinalPlayerPosition}");
        return C_EXIT_OK;
    }

    static int RunWindow(Options options, ReplayPlayer? fromCommandLine)
    {
        var autoplayer = options.Autoplay is { } mode ? new AutoPlayer(mode) : null;
        var watch = new ReplayWatch(fromCommandLine);
        var soak = new LevelSoak();
        long frames = 0;
        int code = Roombreak.Desktop.DesktopHost.Run(new Roombreak.Desktop.DesktopOptions
        {
            Frames = options.Frames ?? 0,
            Width = options.Window?.Width ?? Remembered(Settings.Current.WindowWidth, 1280),
            Height = options.Window?.Height ?? Remembered(Settings.Current.WindowHeight, 720),
            RememberWindow = options.Window == null,
            ScreenshotPath = options.Screenshot,
            StopWhen = options.ShotAt is { } moment ? new ScreenshotMoments(moment).Reached : null,
            OnRestart = () => { watch.Stop(); SceneManager.LoadScene(Content.C_MAIN_SCENE); },
            ReadPointer = autoplayer == null,
            FrameTimed = LogFirstFrame,
            Banner = () => watch.Banner,
            RunFrames = dt =>
            {
                if (watch.RunFrames(dt)) return;
                autoplayer?.Feed();
                Replay.BeforeFrame(dt);
                GameLoop.Tick(dt);
                frames++;
                if (options.QuitAfterLevel && LevelRecorded() && !Replay.IsRecording) Application.Quit();
                if (options.Levels is int wanted && autoplayer != null && !soak.Step(autoplayer, wanted, frames)) Application.Quit();
            },
        });
        Log.Info($"window closed{(autoplayer != null ? $" after {autoplayer.Taps} taps and {autoplayer.Swipes} swipes by the autoplayer" : "")}{LevelResult()}");
        watch.Stop();
        if (fromCommandLine != null && code == C_EXIT_OK) return ReplayOutcome(fromCommandLine, options.Replay!);
        return code;
    }

    static long s_askedAt;
    static bool s_firstFrameLogged;
    static LevelManager? s_levelManager;

    static double MsSinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    // Load times for the log (the load bench reads these lines).
    static void LogFirstLevelReady()
    {
        if (s_levelManager == null)
        {
            s_levelManager = SceneQuery.First<LevelManager>();
            if (s_levelManager == null) return;
        }
        if (!s_levelManager.IsLevelLoaded) return;
        GameLoop.RemoveFrameEndHook(LogFirstLevelReady);
        Log.Info($"first level ready {Stopwatch.GetElapsedTime(s_askedAt).TotalMilliseconds:F0} ms after the main scene was asked for ({MsSinceStart():F0} ms after start)");
    }

    static void LogFirstFrame(double _)
    {
        if (s_firstFrameLogged) return;
        s_firstFrameLogged = true;
        Log.Info($"first window frame {MsSinceStart():F0} ms after start");
    }

    static int Remembered(int size, int otherwise) => size >= 160 && size <= 16384 ? size : otherwise;

    /// <summary>The finished level's outcome for the log, or nothing while it runs.</summary>
    static string LevelResult()
    {
        foreach (var m in SceneQuery.All<LevelManager>())
            if (m.LevelConfig?.Level is { LevelFinished: true } level)
                return $"; {level.SceneObject.Name} {(level.IsLevelSuccessed ? "won" : "lost")}";
        return "";
    }

    /// <summary>True once the cycle has recorded the level's result.</summary>
    static bool LevelRecorded()
    {
        foreach (var c in SceneQuery.All<GameCycleController>())
            if (c.IsFinished) return true;
        return false;
    }
}
