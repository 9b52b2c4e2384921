/*
 * Checks how the level manager turns a requested index into a loaded level scene. Each test loads
 * the Loader scene, takes the manager from it, calls LoadLevel and runs frames until IsLevelLoaded
 * is true. The index is stored at once in a static, while the level and its events come later.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class LevelManagerTests : FlowTest
{
    LevelManager LoadLoader()
    {
        SceneManager.LoadScene("Loader");
        Frames(2);
        return Find<LevelManager>();
    }

    /// <summary>
    /// The list holds L0 to L2. Index 3 wraps to 0, and so does 7, which a remainder would have
    /// sent to 1. A request of -1 is stored as -1, yet L0 is loaded.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "L0")]
    [InlineData(2, 2, "L2")]
    [InlineData(3, 0, "L0")]
    [InlineData(7, 0, "L0")]
    [InlineData(-1, -1, "L0")]
    public void LoadLevel_wraps_past_the_end_and_clamps_below_zero(int requested, int storedIndex, string loaded)
    {
        var manager = LoadLoader();
        manager.LoadLevel(requested);
        Assert.Equal(storedIndex, LevelManagerBase.LevelIndex);
        FramesUntil(() => manager.IsLevelLoaded);
        Assert.Equal(loaded, manager.Level!.Name);
        Assert.NotNull(SceneManager.GetSceneByName(loaded));
    }

    [Fact]
    public void Completion_connects_and_initialises_the_level_before_listeners_hear_of_it()
    {
        var manager = LoadLoader();
        var heard = new List<string>();
        // The text is built when the event fires, so it records whether the level was already
        // initialised and marked as loaded at that moment.
        manager.OnLevelLoaded += level => heard.Add($"event {level!.Name} init={level.IsInitialized} loaded={manager.IsLevelLoaded}");
        manager.LoadLevel(1, level => heard.Add($"callback {level!.Name}"));
        FramesUntil(() => manager.IsLevelLoaded);

        Assert.Equal(new[] { "event L1 init=True loaded=True", "callback L1" }, heard);
        Assert.Same(manager.Level, manager.LevelConfig!.Level);
        Assert.Same(manager.LevelConfig, manager.Level!.BaseConfig);
        Assert.Equal("Loader", SceneManager.GetActiveScene().Name); // the scene holding the manager, not the level

        // The one-shot callback does not run again for a later load without one.
        manager.LoadLevel(2);
        Frames(3);
        Assert.Equal(3, heard.Count);
        Assert.Equal("event L2 init=True loaded=True", heard[2]);
    }

    [Theory]
    [InlineData("ChildOnly", null)]
    [InlineData("TwoLevels", "first")]
    public void Only_root_objects_are_searched_and_the_first_level_wins(string scene, string? found)
    {
        var manager = LoadLoader();
        manager.LevelContainer!.Levels = new[] { new SceneField(scene) };
        // Entries may be null: a scene whose level is not on a root object still counts as loaded
        // and reports once, with no level.
        var heard = new List<DoorKickLevel?>();
        manager.OnLevelLoaded += heard.Add;
        manager.LoadLevel(0);
        FramesUntil(() => manager.IsLevelLoaded);
        Assert.Equal(found, manager.Level?.Name);
        Assert.Single(heard);
        Assert.Equal(found, heard[0]?.Name);
    }
}
