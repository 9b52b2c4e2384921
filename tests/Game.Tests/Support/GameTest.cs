using Roombreak.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Roombreak.Game.Tests;

/// <summary>
/// Base for game tests: a clean engine and game (every static registered with EngineReset), a
/// release build, and a fresh, empty data folder that is removed afterwards.
/// </summary>
public abstract class GameTest : IDisposable
{
    public const float C_FRAME = 1f / 60f;
    protected readonly CodeSceneSource Scenes = new();

    /// <summary>This test's persistent data path.</summary>
    protected readonly string DataDir;

    protected GameTest()
    {
        EngineReset.All();
        Log.ResetForTests();
        Log.ToStandardError = false;
        SceneManager.Source = Scenes;
        Application.IsDevelopmentBuild = false;
        DataDir = Path.Combine(Path.GetTempPath(), "roombreak-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
    }

    public virtual void Dispose()
    {
        EngineReset.All();
        Log.ToStandardError = true;
        Application.IsDevelopmentBuild = false;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends this "process" as far as statics go: the next read of a store loads from disc.</summary>
    protected static void Restart() => EngineReset.All();

    protected static void Frames(int n, float dt = C_FRAME)
    {
        for (int i = 0; i < n; i++) GameLoop.Tick(dt);
    }

    /// <summary>Loads a scene built by <paramref name="build"/> as the only scene and runs the frame that applies it.</summary>
    protected Scene LoadSingle(string name, Action<Scene> build)
    {
        Scenes.Add(name, build);
        var op = SceneManager.LoadScene(name);
        GameLoop.Tick(C_FRAME);
        Assert.True(op.IsDone && op.Error == null, op.Error ?? "the load did not finish");
        return op.Scene!;
    }

    /// <summary>
    /// Points the content system at the repository's own content folder (found above the test
    /// binaries), registers the game's types and keeps this test's code-built scenes as the source.
    /// </summary>
    protected void UseRepositoryContent()
    {
        ContentRoot.Reset();
        string root = ContentRoot.Path;
        if (!File.Exists(Path.Combine(root, "scenes", "Main.json")))
            throw new DirectoryNotFoundException("no repository content folder above " + AppContext.BaseDirectory);
        Content.Init(typeof(GameCycleController).Assembly);
        SceneManager.Source = Scenes;
    }

    protected static bool Logged(string text) => Log.Recent.Any(l => l.Contains(text, StringComparison.Ordinal));

    protected static int LoggedCount(string text) => Log.Recent.Count(l => l.Contains(text, StringComparison.Ordinal));
}
