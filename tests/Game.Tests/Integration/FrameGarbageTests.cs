using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>
/// Bytes allocated per frame while a level is played (a warm engine: the first level is played
/// before). Allocation counts are deterministic for a seeded run, so the bounds hold exactly.
/// </summary>
public sealed class FrameGarbageTests : FullGameRun
{
    [Fact]
    public void A_warm_level_plays_with_garbage_free_frames_and_autoplayer()
    {
        Assert.True(Play(AutoplayMode.Win, seed: 1).Won, "the warm-up level was lost");

        GameRandom.Seed(1);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.NotNull(boot.Scene);
        var manager = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).Single();
        var cycle = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<GameCycleController>()).Single();
        var player = new AutoPlayer(AutoplayMode.Win);
        var ticks = new List<long>();
        long feeding = 0;
        for (int frame = 0; frame < C_MAX_FRAMES && !cycle.IsFinished; frame++)
        {
            bool playing = manager.LevelConfig?.Level is { LevelStarted: true, LevelFinished: false };
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Input.BeginFeed();
            player.Feed();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Tick(C_FRAME);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (!playing) continue;
            feeding += b1 - b0;
            ticks.Add(b2 - b1);
        }
        Assert.True(manager.LevelConfig?.Level is { IsLevelSuccessed: true }, "the measured level was lost");

        ticks.Sort();
        long median = ticks[ticks.Count / 2];
        double average = ticks.Average();
        Assert.True(median == 0, $"median frame allocates {median} B");
        // Shots, hits and deaths still allocate a little; this bound catches per-frame garbage
        // (an enumerator boxed per node, a copy per frame), which costs thousands of bytes a frame.
        Assert.True(average <= 600, $"{average:F0} B per playing frame on average over {ticks.Count} frames (max {ticks[^1]} B)");
        Assert.Equal(0, feeding);
        Assert.True(ObjectsPool.CopiesMade == 0, $"the pool built {ObjectsPool.CopiesMade} copies mid-level (fill more at load)");
    }

    [Fact]
    public void The_navigation_grid_is_baked_while_the_level_loads_not_at_the_first_walk()
    {
        int beforeStart = -1;
        var outcome = Play(AutoplayMode.Win, seed: 1, afterFrame: () =>
        {
            var level = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).FirstOrDefault()?.LevelConfig?.Level;
            if (level is { LevelStarted: false }) beforeStart = NavMesh.FullBakeCount;
        });
        Assert.True(outcome.Won, "the level was lost");
        Assert.True(beforeStart > 0, "no full bake before the start (a bake at the first walk costs the fight hundreds of kilobytes)");
        Assert.Equal(beforeStart, NavMesh.FullBakeCount);
    }
}
