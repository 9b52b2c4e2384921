/*
 * Plays a whole level to a win with the autoplayer and checks how long each kill holds the
 * picture. The play callback attaches a kill listener once, as soon as the level's events are
 * attached, and that listener only records. The records are compared with the configured hold
 * times after the run has ended.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Combat;

public sealed class HitFeedbackTests : FullGameRun
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    public void Kills_hold_the_picture_longest_when_a_room_empties_and_shortest_in_a_chain(int level, int seed)
    {
        GameSaver.Save.LevelsData.Level = level;
        GameSaver.Save.LevelsData.PassThrough = level;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = level > 0;
        GameSaver.SaveChanged();
        HitFeedbackConfig? config = null;
        var seen = new List<(bool room, double since, float hold, float remaining)>();
        // Negative infinity makes the gap before the first kill infinite, so that kill can never
        // count as chained.
        double last = double.NegativeInfinity;
        LevelPlayEvents? events = null;
        // A window: holds are asked for and kept (this loop does not wait for them, as a headless run never does).
        Application.IsHeadless = false;
        try
        {
            Play(AutoplayMode.Win, seed, () =>
            {
                if (events != null || LevelPlayEvents.Current is not { IsAttached: true } e) return;
                events = e;
                var feedback = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<HitFeedback>()).Single();
                config = feedback._config;
                e.OnKill.AddListener(k =>
                {
                    seen.Add((k.RoomCleared, Time.RealTime - last, feedback.LastHoldSeconds, HitStop.Remaining));
                    last = Time.RealTime;
                    // The hold is read first and then released, so the next kill's remaining time
                    // does not include what was left of this one.
                    HitStop.Release();
                });
            });
        }
        finally
        {
            Application.IsHeadless = true;
        }

        Assert.NotNull(config);
        Assert.NotEmpty(seen);
        Assert.Contains(seen, s => s.room);
        foreach (var (room, since, hold, remaining) in seen)
        {
            // Clearing a room wins over a chain: a last kill that follows quickly on another still
            // expects the room value. A gap equal to the chain limit counts as chained.
            float expected = room ? config!._roomClearedHoldSeconds : since <= config._chainSeconds ? config._chainedHoldSeconds : config._killHoldSeconds;
            Assert.Equal(expected, hold);
            Assert.Equal(expected, remaining);
        }
    }
}
