using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>
/// Plays the real game content headless: the shipped main scene, its first level and the
/// autoplayer feeding the pointer before each frame, as the app does.
/// </summary>
public abstract class FullGameRun : GameTest
{
    /// <summary>Frames a run may take before it counts as stuck (two minutes of play at 60 fps).</summary>
    public const int C_MAX_FRAMES = 7200;

    protected FullGameRun() => RegisterContent();

    static void RegisterContent()
    {
        ContentRoot.Reset();
        Content.Init(typeof(GameCycleController).Assembly);
    }

    /// <summary>
    /// As the next run of the program finds things: statics gone and the content registered again;
    /// the save comes from <paramref name="dataDir"/> (this test's folder when null), emptied first when asked.
    /// </summary>
    protected void NextProcess(bool emptyData = false, string? dataDir = null)
    {
        EngineReset.All();
        RegisterContent();
        string dir = dataDir ?? DataDir;
        if (emptyData && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
    }

    public readonly record struct Outcome(bool Finished, bool Won, int Frames, int Taps);

    /// <summary>
    /// Loads the main scene and plays until the cycle records the level's result (and a recording
    /// of the run, if one is made, has ended); <paramref name="afterFrame"/> looks on after every frame.
    /// </summary>
    protected static Outcome Play(AutoplayMode mode, int seed, Action? afterFrame = null)
    {
        GameRandom.Seed(seed);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.True(boot.IsDone && boot.Scene != null, boot.Error ?? "the main scene did not load");
        var player = new AutoPlayer(mode);
        int frames = 1;
        GameCycleController? cycle = null;
        while (frames < C_MAX_FRAMES)
        {
            Input.BeginFeed();
            player.Feed();
            Replay.BeforeFrame(C_FRAME);
            GameLoop.Tick(C_FRAME);
            frames++;
            afterFrame?.Invoke();
            cycle ??= SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<GameCycleController>()).FirstOrDefault();
            if (cycle is { IsFinished: true } && !Replay.IsRecording) break;
        }
        var level = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).FirstOrDefault()?.LevelConfig?.Level;
        return new Outcome(cycle is { IsFinished: true }, level is { IsLevelSuccessed: true }, frames, player.Taps);
    }
}
