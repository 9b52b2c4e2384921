using Roombreak.Engine;

namespace Roombreak.Tests.Shared;

/// <summary>
/// The set-up every headless test shares: a clean engine before and after each test (every static
/// registered with EngineReset), the log kept in memory, code-built scenes as the scene source,
/// and frames stepped at a fixed 60 fps.
/// </summary>
public abstract class HeadlessTest : IDisposable
{
    public const float C_FRAME = 1f / 60f;
    protected readonly CodeSceneSource Scenes = new();

    protected HeadlessTest()
    {
        EngineReset.All();
        Log.ResetForTests();
        Log.ToStandardError = false;
        SceneManager.Source = Scenes;
    }

    public virtual void Dispose()
    {
        EngineReset.All();
        Log.ToStandardError = true;
        GC.SuppressFinalize(this);
    }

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
}
