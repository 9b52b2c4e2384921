using Roombreak.Engine;

namespace Roombreak.Game.Tests;

/// <summary>Game tests on the fixture content folder (a main scene, a loader scene and small level scenes).</summary>
public abstract class FlowTest : GameTest
{
    protected FlowTest() => InitContent();

    protected static void InitContent()
    {
        ContentRoot.Path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        Content.Init(typeof(GameCycleController).Assembly, typeof(FlowTest).Assembly);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="max"/> frames.</summary>
    protected static void FramesUntil(Func<bool> condition, int max = 600)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            GameLoop.Tick(C_FRAME);
        }
        Assert.Fail($"condition not met within {max} frames");
    }

    protected static T Find<T>() where T : class =>
        SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>()).Single();
}
