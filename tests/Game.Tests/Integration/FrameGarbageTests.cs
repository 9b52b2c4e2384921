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
        // As the app: saves and best times go to the disc from the background writers.
        GameSaverBase.UseBackgroundWriter = true;
        Assert.True(Play(AutoplayMode.Win, seed: 1).Won, "the warm-up level was lost");

        GameRandom.Seed(1);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.NotNull(boot.Scene);
        var manager = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).Single();
        var cycle = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<GameCycleController>()).Single();
        var player = new AutoPlayer(AutoplayMode.Win);
        var ticks = new List<long>();
        var outside = new List<(int frame, string kind, long bytes)>(); // frames that allocate outside the physics step
        long feeding = 0;
        for (int frame = 0; frame < C_MAX_FRAMES && !cycle.IsFinished; frame++)
        {
            var level = manager.LevelConfig?.Level;
            bool playing = level is { LevelFinished: false } && manager.IsLevelLoaded;
            string kind = level is { LevelStarted: false } ? "start screen" : Time.TimeScale < 0.999f ? "slow motion" : "walking";
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Input.BeginFeed();
            player.Feed();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Tick(C_FRAME);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (!playing) continue;
            feeding += b1 - b0;
            ticks.Add(b2 - b1);
            long other = b2 - b1 - GameLoop.LastFixedStepHookBytes;
            if (other != 0) outside.Add((frame, kind, other));
        }
        GameSaverBase.FlushSaves(wait: true);
        Assert.True(manager.LevelConfig?.Level is { IsLevelSuccessed: true }, "the measured level was lost");

        ticks.Sort();
        double average = ticks.Average();
        string worst = string.Join(", ", outside.OrderByDescending(o => o.bytes).Take(5).Select(o => $"{o.kind} frame {o.frame}: {o.bytes} B"));
        Assert.True(ticks[ticks.Count / 2] == 0, $"median frame allocates {ticks[ticks.Count / 2]} B");
        // What is left: the physics step (its contacts), the level's set-up hand-off in its first
        // frame, the start tap, each room's start and the last kill; 7.6 B a frame on average.
        Assert.True(average <= 12, $"{average:F1} B per playing frame on average over {ticks.Count} frames (max {ticks[^1]} B)");
        Assert.True(outside.Count <= 12, $"{outside.Count} of {ticks.Count} playing frames allocate outside the physics step (8 expected): {worst}");
        Assert.True(outside.Count == 0 || outside.Max(o => o.bytes) <= 1024, $"a frame allocates over 1 KB outside the physics step: {worst}");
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
