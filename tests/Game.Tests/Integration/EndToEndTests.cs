/*
 * Plays whole levels headless with the autoplayer and checks the result against the progress kept
 * in the save. Play, inherited from FullGameRun, seeds the random numbers, loads the main scene
 * and ticks until a result is recorded or C_MAX_FRAMES is reached. Progress sits in the static
 * GameSaver.Save, so a test sets it before Play and reads it afterwards.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

public sealed class EndToEndTests : FullGameRun
{
    [Fact]
    public void Autoplayer_wins_the_first_level_and_the_win_is_saved()
    {
        var run = Play(AutoplayMode.Win, seed: 1);

        // Checked before Won, so a run that hit the frame cap is reported as stuck and not as
        // lost.
        Assert.True(run.Finished, $"no result after {run.Frames} frames; log:\n{string.Join("\n", Log.Recent.TakeLast(20))}");
        Assert.True(run.Won, $"lost after {run.Frames} frames and {run.Taps} taps; log:\n{string.Join("\n", Log.Recent.TakeLast(20))}");
        // What the next process reads from the file, not the copy in memory.
        Restart();
        Assert.Equal(1, GameSaver.Save.LevelsData.Level);
        Assert.Equal(1, GameSaver.Save.LevelsData.PassThrough);
        Assert.True(GameSaver.Save.TutorialsData.FirstTutorialCopleted, "the first level's lesson was answered to its end");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_later_level_can_be_won(int completedLevels)
    {
        // A player who has finished that many levels (and the lesson) is sent to the next one.
        GameSaver.Save.LevelsData.Level = completedLevels;
        GameSaver.Save.LevelsData.PassThrough = completedLevels;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        GameSaver.SaveChanged();

        var run = Play(AutoplayMode.Win, seed: 1);

        Assert.True(run.Finished, $"level {completedLevels + 1}: no result after {run.Frames} frames");
        Assert.True(run.Won, $"level {completedLevels + 1}: lost after {run.Frames} frames and {run.Taps} taps");
        // With completedLevels at 3 the fourth level is played, and its win must move Level from 3
        // to 4.
        Assert.Equal(completedLevels + 1, GameSaver.Save.LevelsData.Level);
    }

    [Fact]
    public void Standing_still_loses_the_first_level()
    {
        var run = Play(AutoplayMode.Lose, seed: 1);

        Assert.True(run.Finished, $"no result after {run.Frames} frames");
        Assert.False(run.Won);
        Restart();
        Assert.Equal(0, GameSaver.Save.LevelsData.PassThrough);
    }

    [Fact]
    public void Seeded_runs_repeat_frame_for_frame()
    {
        var first = Play(AutoplayMode.Win, seed: 7);
        // Without an emptied save, a win in the first run would send the second run to the next
        // level.
        NextProcess(emptyData: true);
        var second = Play(AutoplayMode.Win, seed: 7);

        // Outcome is a record struct, so this compares Finished, Won, Frames and Taps by value.
        Assert.Equal(first, second);
    }
}
