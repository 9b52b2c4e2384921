using Roombreak.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Roombreak.Game.Tests;

/// <summary>
/// Base for game tests: a clean engine and game (every static registered with EngineReset), a
/// release build, and a fresh, empty data folder that is removed afterwards.
/// </summary>
public abstract class GameTest : HeadlessTest
{
    /// <summary>This test's persistent data path.</summary>
    protected readonly string DataDir;

    protected GameTest()
    {
        Application.IsDevelopmentBuild = false;
        DataDir = Path.Combine(Path.GetTempPath(), "roombreak-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.IsDevelopmentBuild = false;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Ends this "process" as far as statics go: the next read of a store loads from disc.</summary>
    protected static void Restart() => EngineReset.All();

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
