using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Regression;

/// <summary>
/// The first level's lesson as a new player meets it, through the shipped content and a mouse:
/// the game never stands still without a lesson on screen that says what ends the stop, the dodge
/// lesson comes whichever enemy falls first, and the lesson's closing click shoots nobody.
/// </summary>
public sealed class FirstLessonTrapTests : FullGameRun
{
    readonly PersonAtThePointer _person = new();
    readonly List<string> _faults = new();
    FirstTutorialLogic _lesson = null!;
    DoorKickLevel _level = null!;
    Unit _first = null!, _other = null!;
    int _frozenFrames;

    PlayerUnit Player => _level.PlayerUnit!;

    bool LessonShown => _lesson._firstScreen is { ActiveInHierarchy: true } || _lesson._secondScreen is { ActiveInHierarchy: true } || _lesson._thirdScreen is { ActiveInHierarchy: true };

    bool SecondShown => _lesson._secondScreen is { ActiveInHierarchy: true };
    bool ThirdShown => _lesson._thirdScreen is { ActiveInHierarchy: true };

    void StartLevelOne()
    {
        GameRandom.Seed(3);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.True(boot.IsDone && boot.Scene != null, boot.Error ?? "the main scene did not load");
        LevelManager? manager = null;
        Assert.True(_person.Until(() => (manager = Find<LevelManager>()) is { IsLevelLoaded: true }, 5f), "the level did not load");
        _level = manager!.LevelConfig!.Level!;
        _lesson = Find<FirstTutorialLogic>()!;
        _person.Wait(0.5f);
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Assert.True(_person.Until(() => _lesson._firstScreen is { ActiveInHierarchy: true }, 15f), "the first lesson never showed");
        _first = _lesson._firstEnemy!;
        _other = _level.Stages[0].EnemyManager!.EnemiesOnStage!.First(e => e != _first);
        // From here on: time may stand still only under a lesson that says what ends the stop.
        _person.EachFrame = () =>
        {
            // (time eases back in real time once a lesson closes: a few frames near 0 are that)
            _frozenFrames = Time.TimeScale < 0.01f && !LessonShown && !_level.LevelFinished ? _frozenFrames + 1 : 0;
            if (_frozenFrames == 30 && _faults.Count < 5)
                _faults.Add($"frozen with no lesson on screen at frame {_person.FramesPlayed} (player {(Player.Input!.IsEnabled ? "in control" : "without control")}{(Player.DodgeController!.IsDodging ? ", mid-leap" : "")}, {_first.Health!.IsAlive}/{_other.Health!.IsAlive})");
        };
    }

    /// <summary>Clicks the enemy a few times a second until it falls; false if it still stands after the time given.</summary>
    bool ShootDown(Unit enemy, float seconds)
    {
        for (float t = 0; t < seconds && enemy.Health!.IsAlive; t += 0.3f)
        {
            if (!_person.ClickUnit(enemy)) _person.Wait(0.1f);
            _person.Wait(0.22f);
        }
        return !enemy.Health!.IsAlive;
    }

    static T? Find<T>() where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>()).FirstOrDefault();

    [Fact]
    public void The_lesson_in_order_with_a_leap_into_the_crate_never_freezes_and_its_closing_click_fires_nothing()
    {
        StartLevelOne();
        Assert.True(ShootDown(_first, 8f), "the lesson's enemy did not fall");
        Assert.True(_person.Until(() => SecondShown, 1f), "no dodge lesson after the first kill");
        // Leap toward the screen's right, into the crate beside the doorway.
        _person.Swipe(220f, 0f);
        Assert.True(_person.Until(() => ThirdShown, 4f), "no closing lesson after the leap");
        _person.Wait(1.5f);
        var gun = Player.WeaponManager!.CurrentWeapon!;
        int rounds = gun.CurrentAmmo;
        // The click that closes the lesson, right on the other enemy, only goes on.
        _person.ClickUnit(_other);
        _person.Wait(0.5f);
        Assert.False(ThirdShown, "the closing lesson stayed up");
        Assert.Equal(rounds, gun.CurrentAmmo);
        Assert.False(Player.ShootController!.HasPendingShot, "the closing click aimed a shot");
        Assert.True(ShootDown(_other, 10f), $"the other enemy did not fall; faults: {string.Join("; ", _faults)}");
        Assert.True(_person.Until(() => _level.CurrentStageIndex > 0 || _level.LevelFinished, 20f), "the first room never completed");
        Assert.True(_faults.Count == 0, string.Join("; ", _faults));
    }

    [Fact]
    public void Shooting_the_other_enemy_first_still_teaches_the_dodge_and_the_player_lives()
    {
        StartLevelOne();
        Assert.True(ShootDown(_other, 8f), "the other enemy did not fall");
        Assert.True(_person.Until(() => SecondShown, 1f), "no dodge lesson when the other enemy fell first");
        _person.Swipe(-220f, 0f);
        Assert.True(_person.Until(() => ThirdShown, 4f), "no closing lesson after the leap");
        _person.Wait(0.7f);
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Assert.True(ShootDown(_first, 10f), "the lesson's enemy did not fall");
        Assert.True(Player.Health!.IsAlive, "the first room killed a new player");
        Assert.True(_faults.Count == 0, string.Join("; ", _faults));
    }

    [Fact]
    public void A_player_who_leapt_while_the_shot_flew_is_never_frozen_by_the_dodge_lesson()
    {
        StartLevelOne();
        // The click that closes the first lesson fires; leap toward the crate before the bullet lands.
        _person.ClickUnit(_first);
        _person.Swipe(220f, 0f);
        bool leapt = Player.DodgeController!.IsDodging;
        Assert.True(_person.Until(() => ThirdShown, 3f), $"no closing lesson after the leap (leapt {leapt}, first {_first.Health!.IsAlive}, second {SecondShown}, scale {Time.TimeScale})");
        _person.Wait(0.7f);
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        // Then only clicks, as the player has already learnt to leap.
        Assert.True(ShootDown(_first, 6f) && ShootDown(_other, 10f),
            $"an enemy still stands (time scale {Time.TimeScale}, dodge lesson {(SecondShown ? "up" : "down")}); {string.Join("; ", _faults)}");
        Assert.True(_person.Until(() => _level.CurrentStageIndex > 0 || _level.LevelFinished, 20f), "the first room never completed");
        Assert.False(SecondShown, "the dodge lesson is up after the player leapt");
        Assert.True(_faults.Count == 0, string.Join("; ", _faults));
    }

}
