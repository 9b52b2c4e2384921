using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>
/// The shipped game played from the keyboard: keys are fed by the names the desktop input gives
/// them, and each frame runs the way the window loop runs it (input, the pause, then the tick).
/// The built-in player only aims (<see cref="AutoplayMode.Aim"/>); starting, the lessons and every
/// dodge are keys.
/// </summary>
public sealed class KeyboardPlayTests : FullGameRun
{
    string? _held;
    int _frames;

    /// <summary>One window frame, pressing <paramref name="key"/> in it (released the frame after).</summary>
    void Frame(AutoPlayer? player = null, string? key = null)
    {
        Input.BeginFeed();
        if (_held != null) Input.FeedKey(_held, false);
        _held = key;
        if (key != null) Input.FeedKey(key, true);
        if (GamePause.Update())
        {
            player?.Feed();
            GameLoop.Tick(C_FRAME);
        }
        _frames++;
    }

    void FramesUntil(Func<bool> done, AutoPlayer? player = null, int max = 600)
    {
        for (int i = 0; i < max && !done(); i++) Frame(player);
        Assert.True(done(), $"not reached in {max} frames; log:\n{string.Join("\n", Log.Recent.TakeLast(12))}");
    }

    static T? Find<T>() where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>()).FirstOrDefault();

    static DoorKickLevel? Level => Find<LevelManager>()?.LevelConfig?.Level;

    void LoadMain(int seed)
    {
        GameRandom.Seed(seed);
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        FramesUntil(() => Find<LevelManager>() is { IsLevelLoaded: true });
        Frame();
    }

    [Fact]
    public void Space_starts_and_answers_the_lessons_and_the_keyboard_dodges_through_the_first_level()
    {
        LoadMain(seed: 1);
        var tutorial = Find<FirstTutorialLogic>()!;
        var player = new AutoPlayer(AutoplayMode.Aim);
        for (int i = 0; i < 60; i++) Frame(player);
        Assert.False(Level!.LevelStarted, "the aiming player starts nothing itself");

        Frame(player, "Space");
        Assert.True(Level!.LevelStarted);

        // A person who taps Space now and then, leaps as the dodge lesson asks, and once the
        // lessons are over, left or right every so often.
        var keys = new[] { "A", "D", "Left", "Right" };
        var closed = new HashSet<string>();
        var cycle = Find<GameCycleController>()!;
        while (!cycle.IsFinished && _frames < C_MAX_FRAMES)
        {
            bool dodgeTime = tutorial._secondScreen!.ActiveInHierarchy || GameSaver.Save.TutorialsData.FirstTutorialCopleted;
            string? key = _frames % 45 == 0 ? "Space" : dodgeTime && _frames % 80 == 0 ? keys[_frames / 80 % keys.Length] : null;
            bool[] up = { tutorial._firstScreen!.ActiveInHierarchy, tutorial._secondScreen!.ActiveInHierarchy, tutorial._thirdScreen!.ActiveInHierarchy };
            Frame(player, key);
            if (up[0] && !tutorial._firstScreen.ActiveInHierarchy) closed.Add($"first by {key}");
            if (up[1] && !tutorial._secondScreen.ActiveInHierarchy) closed.Add($"second by {key}");
            if (up[2] && !tutorial._thirdScreen.ActiveInHierarchy) closed.Add($"third by {key}");
        }

        Assert.True(cycle.IsFinished, $"no result after {_frames} frames");
        Assert.True(Level!.IsLevelSuccessed, $"lost after {_frames} frames and {player.Taps} taps");
        Assert.Equal(0, player.Swipes);
        Assert.Contains("first by Space", closed);
        Assert.Contains("third by Space", closed);
        Assert.Contains(closed, c => c.StartsWith("second by ", StringComparison.Ordinal) && c != "second by Space");
        Assert.True(GameSaver.Save.TutorialsData.FirstTutorialCopleted);
    }

    [Fact]
    public void A_start_pressed_before_the_level_has_loaded_leaves_the_start_screen_to_press_again()
    {
        GameRandom.Seed(1);
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        Frame();
        Frame(key: "Space");
        FramesUntil(() => Find<LevelManager>() is { IsLevelLoaded: true });
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(Level!.LevelStarted);

        Frame(key: "Space");
        Assert.True(Level!.LevelStarted, "the start screen went away with nothing started");
    }

    [Theory]
    [InlineData(AutoplayMode.Win, 1, 1)]   // the next level, its first attempt
    [InlineData(AutoplayMode.Lose, 0, 2)]  // the same level again
    public void Space_presses_the_button_of_the_finish_screen(AutoplayMode mode, int levelAfter, int attemptAfter)
    {
        LoadMain(seed: 1);
        var player = new AutoPlayer(mode);
        var cycle = Find<GameCycleController>()!;
        FramesUntil(() => cycle.IsFinished, player, C_MAX_FRAMES);
        var manager = Find<LevelManager>()!;

        // a press before the screen is up does nothing; once it shows, Space is its button
        Frame(key: "Space");
        Assert.Same(manager, Find<LevelManager>());
        FramesUntil(() => SpaceButton() != null);
        Frame(key: "Space");
        FramesUntil(() => Find<LevelManager>() is { IsLevelLoaded: true } m && m != manager);

        Assert.Equal(levelAfter, Find<LevelManager>()!.CurrentLevelIndex);
        Assert.Equal(attemptAfter, GameSaver.Save.LevelsData.AttemptsCount);
    }

    static KeyShortcut? SpaceButton() =>
        SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<KeyShortcut>()).FirstOrDefault(k => k.IsActiveAndEnabled && k.Key == "Space");

    [Fact]
    public void Esc_pauses_on_the_start_screen_and_in_play_and_focus_loss_pauses_until_the_player_resumes()
    {
        LoadMain(seed: 1);
        double time = Time.RealTime;

        Frame(key: "Escape");
        Assert.True(GamePause.IsPaused);
        Assert.True(Audio.Silent!.IsPaused);
        for (int i = 0; i < 30; i++) Frame(key: i % 2 == 0 ? "Space" : null);
        Assert.False(Level!.LevelStarted, "nothing plays under the pause");
        Assert.Equal(time, Time.RealTime);
        Frame(key: "Escape");
        Assert.False(GamePause.IsPaused);
        Assert.False(Audio.Silent!.IsPaused);

        Frame(key: "Space");
        Assert.True(Level!.LevelStarted);
        GamePause.FocusChanged(false);
        Assert.True(GamePause.IsPaused);
        GamePause.FocusChanged(true);
        for (int i = 0; i < 10; i++) Frame();
        Assert.True(GamePause.IsPaused, "coming back shows the menu; play waits for the player");
        Frame(key: "Escape");
        Assert.False(GamePause.IsPaused);

        // the game may refuse the pause (a finished level, for one)
        GamePause.CanOpen = () => false;
        time = Time.RealTime;
        Frame(key: "Escape");
        GamePause.FocusChanged(false);
        Assert.False(GamePause.IsPaused);
        Assert.True(Time.RealTime > time, "a refused pause does not hold the frame");
    }
}
