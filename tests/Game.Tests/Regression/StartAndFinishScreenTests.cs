/*
 * Drives the main scene through simulated mouse clicks and key presses and checks which screens
 * and controls respond before, during and after a level. Tests either load the level with
 * LoadLevel, which leaves it waiting on the start screen, or let the inherited Play run it to a
 * win or a loss. Afterwards they look up live components with Find and let frames pass through
 * _person until the expected screen is there.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Regression;

/// <summary>The start and finish screens of the shipped main scene, clicked with a mouse.</summary>
public sealed class StartAndFinishScreenTests : FullGameRun
{
    readonly PersonAtThePointer _person = new();

    /// <summary>
    /// Inactive objects are skipped unless asked for, so a hidden weapon bar comes back as null by
    /// default; the finish screen test has to pass true.
    /// </summary>
    static T? Find<T>(bool includeInactive = false) where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>(includeInactive)).FirstOrDefault();

    DoorKickLevel LoadLevel(int seed)
    {
        // Seeded before the scene loads, so that random choices made during loading repeat from
        // run to run.
        GameRandom.Seed(seed);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.True(boot.IsDone && boot.Scene != null, boot.Error ?? "the main scene did not load");
        LevelManager? manager = null;
        Assert.True(_person.Until(() => (manager = Find<LevelManager>()) is { IsLevelLoaded: true }, 5f), "the level did not load");
        _person.Wait(0.5f);
        return manager!.LevelConfig!.Level!;
    }

    [Fact]
    public void A_weapon_button_on_the_start_screen_switches_the_gun_and_does_not_start()
    {
        // A player who owns two guns, the first in hand.
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        // The save is prepared before LoadLevel, since the scene builds its weapon bar from the
        // record while it loads.
        GameSaver.Save.LevelsData.Level = GameSaver.Save.LevelsData.PassThrough = 1;
        GameSaver.Save.WeaponsData.UnlockedWeapons = new List<int> { 0, 1 };
        GameSaver.Save.WeaponsData.LastUsedWeapon = 0;
        GameSaver.SaveChanged();
        var level = LoadLevel(seed: 1);
        var bar = Find<PlayerWeaponSelectUI>()!;
        Assert.True(_person.Until(() => bar.Buttons.Count == 2, 2f), "the bar shows no second gun");
        var second = bar.Buttons[1];

        _person.Click(second.SceneObject.GetComponent<RectTransform>()!.WorldRect.Center);

        Assert.False(level.LevelStarted, "the weapon button started the level");
        Assert.Same(second.Weapon, level.PlayerUnit!.WeaponManager!.CurrentWeapon);
        Assert.True(second.IsSelected);
        // and a click on the play area still starts
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.6f);
        Assert.True(_person.Until(() => level.LevelStarted, 1f), "a click on the play area did not start");
    }

    [Theory]
    [InlineData(AutoplayMode.Win, "Win screen")]
    [InlineData(AutoplayMode.Lose, "Lose screen")]
    public void The_finish_screens_show_alone_with_no_weapon_bar(AutoplayMode mode, string screen)
    {
        var run = Play(mode, seed: 1);
        Assert.True(run.Finished);
        var hud = Find<PlayerWeaponSelectUI>(includeInactive: true)!.Transform.Parent!.SceneObject;
        // The finish screens are looked up by name among the siblings of the weapon bar. Single
        // fails if the name is missing or occurs twice, so renaming the object in the scene breaks
        // this test.
        var finish = hud.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == screen);
        Assert.True(_person.Until(() => finish.ActiveInHierarchy, 3f), $"no {screen}");
        Assert.False(Find<PlayerWeaponSelectUI>(includeInactive: true)!.SceneObject.ActiveInHierarchy, "the weapon bar stays over the finish screen");
    }

    /// <summary>
    /// Feeds one full key press and calls GamePause.Update directly, so the pause reacts without a
    /// game frame passing. The release goes into a feed of its own; otherwise the key would still
    /// be down and the next call would not be a new press.
    /// </summary>
    static void PressEscape()
    {
        Input.BeginFeed();
        Input.FeedKey(GamePause.C_KEY, true);
        GamePause.Update();
        Input.BeginFeed();
        Input.FeedKey(GamePause.C_KEY, false);
    }

    [Fact]
    public void Esc_pauses_a_level_in_play_but_never_opens_the_pause_over_a_finish_screen()
    {
        LoadLevel(seed: 1);
        PressEscape();
        Assert.True(GamePause.IsPaused, "Esc did not pause the start screen");
        PressEscape();
        Assert.False(GamePause.IsPaused);

        var run = Play(AutoplayMode.Lose, seed: 1);
        Assert.True(run.Finished && !run.Won);
        _person.Wait(2f); // the lose screen is up
        PressEscape();
        Assert.False(GamePause.IsPaused, "the pause menu opened over the lose screen");
        // Losing the window focus is a second way into the pause, separate from the key, and has
        // to be blocked over a finish screen as well.
        GamePause.FocusChanged(false);
        Assert.False(GamePause.IsPaused, "losing the focus opened the pause over the lose screen");
    }
}
