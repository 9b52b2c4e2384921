using Roombreak.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Roombreak.Engine.Tests;

/// <summary>Base for engine tests: a clean engine before each test, and frame stepping.</summary>
public abstract class EngineTest : IDisposable
{
    public const float C_FRAME = 1f / 60f;
    protected readonly CodeSceneSource Scenes = new();

    protected EngineTest()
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
