/*
 * Watches the interface on every frame of an autoplayed level and compares it with the state of
 * the level itself. PlayWatching writes the save that leads to the wanted level, runs the frames
 * and calls the watcher after each tick. The test's watcher keeps counters, which are judged once
 * the level has ended.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>What the interface shows while the shipped levels are played by the autoplayer.</summary>
public sealed class InterfaceInPlayTests : FullGameRun
{
    static T? Find<T>(bool includeInactive = false) where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>(includeInactive)).FirstOrDefault();

    /// <summary>Plays the level after <paramref name="completed"/> finished ones, calling <paramref name="watch"/> after every frame.</summary>
    static bool PlayWatching(int completed, Action watch)
    {
        GameSaver.Save.LevelsData.Level = GameSaver.Save.LevelsData.PassThrough = completed;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        GameSaver.SaveChanged();
        GameRandom.Seed(1);
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        var player = new AutoPlayer(AutoplayMode.Win);
        for (int frame = 0; frame < C_MAX_FRAMES; frame++)
        {
            Input.BeginFeed();
            player.Feed();
            GameLoop.Tick(C_FRAME);
            watch();
            // A loss also counts as finished; false means that C_MAX_FRAMES passed without a
            // result.
            if (Find<GameCycleController>() is { IsFinished: true }) return true;
        }
        return false;
    }

    [Fact]
    public void A_door_choice_says_choose_a_door_exactly_while_its_doors_glow()
    {
        int choosing = 0, wrong = 0;
        Assert.True(PlayWatching(completed: 3, () =>
        {
            bool lit = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<ChoosableDoor>()).Any(d => d.IsActive);
            // The DoorChoicePrompt component must be found from the first watched frame on; what
            // comes and goes is its _prompt object.
            var prompt = Find<DoorChoicePrompt>()!._prompt!;
            if (lit) choosing++;
            if (lit != prompt.ActiveInHierarchy) wrong++;
            if (prompt.ActiveInHierarchy) Assert.Equal("Choose a door", prompt.GetComponent<UiText>()!.Text);
        }), "the door-choice level did not finish");
        // Without this, a level that never lit a door would pass with no mismatches.
        Assert.True(choosing > 10, "no door choice was met");
        // the prompt follows within a frame at each end
        Assert.True(wrong <= 2, $"the prompt and the glowing doors disagreed on {wrong} frames");
    }
}
