using System.Diagnostics;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.HeadlessBench;

/// <summary>What a frame was doing when it ran, for the allocation figures.</summary>
public enum FrameKind { Loading, StartScreen, Walking, SlowMotion, Finished }

/// <summary>
/// The game's main scene played headless in this process by the autoplayer, level after level,
/// as the app does (a finished level reloads the main scene, which plays the next one).
/// </summary>
public sealed class Session
{
    public const float C_FRAME = 1f / 60f;
    const int C_MAX_FRAMES = 7200;

    public static void Init(string dataDir)
    {
        Log.ToStandardError = false;
        Application.IsHeadless = true;
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        Content.Init(typeof(GameCycleController).Assembly);
    }

    /// <summary>Result of one level.</summary>
    public readonly record struct Level(string Name, bool Won, int Frames, double TickMs, double FeedMs, double LoadMs);

    /// <summary>Called after every frame with its kind, the bytes the tick and the autoplayer allocated, and the tick's microseconds.</summary>
    public Action<FrameKind, long, long, double>? FrameDone { get; set; }

    /// <summary>Loads the main scene and plays its level until the cycle records the result.</summary>
    public Level PlayLevel()
    {
        var watch = Stopwatch.StartNew();
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        if (boot.Scene == null) throw new InvalidOperationException(boot.Error ?? "the main scene did not load");
        var manager = Find<LevelManager>() ?? throw new InvalidOperationException("no level manager");
        var cycle = Find<GameCycleController>() ?? throw new InvalidOperationException("no game cycle");
        int frames = 1;
        while (!manager.IsLevelLoaded && frames < 600)
        {
            GameLoop.Tick(C_FRAME);
            frames++;
        }
        double loadMs = watch.Elapsed.TotalMilliseconds;

        var player = new AutoPlayer(AutoplayMode.Win);
        double tick = 0, feed = 0;
        long t0 = Stopwatch.GetTimestamp();
        while (!cycle.IsFinished && frames < C_MAX_FRAMES)
        {
            var kind = KindOf(manager);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            Input.BeginFeed();
            player.Feed();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long s1 = Stopwatch.GetTimestamp();
            GameLoop.Tick(C_FRAME);
            long s2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            feed += s1 - s0;
            tick += s2 - s1;
            frames++;
            FrameDone?.Invoke(kind, b2 - b1, b1 - b0, (s2 - s1) * 1e6 / Stopwatch.Frequency);
        }
        _ = t0;
        var level = manager.LevelConfig?.Level;
        double f = 1000.0 / Stopwatch.Frequency;
        return new Level(level?.SceneObject.Scene?.Name ?? "?", level is { IsLevelSuccessed: true }, frames, tick * f, feed * f, loadMs);
    }

    static FrameKind KindOf(LevelManager manager)
    {
        var level = manager.LevelConfig?.Level;
        if (!manager.IsLevelLoaded || level == null) return FrameKind.Loading;
        if (level.LevelFinished) return FrameKind.Finished;
        if (!level.LevelStarted) return FrameKind.StartScreen;
        return Time.TimeScale < 0.999f ? FrameKind.SlowMotion : FrameKind.Walking;
    }

    static T? Find<T>() where T : class
    {
        foreach (var s in SceneManager.LoadedScenes)
        {
            var list = s.FindComponents<T>();
            if (list.Count > 0) return list[0];
        }
        return null;
    }
}
