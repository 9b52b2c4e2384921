/*
 * Drives the first tutorial through a hand-built level with one stage, two enemies and three
 * screens. Build sets the save, loads the scene and initializes the level; StartStage then brings
 * up the tap screen, a first kill the swipe screen and the end of a dodge the closing screen.
 * Tests raise these steps themselves through triggers, ForceKill and OnDodgeEnd, so no shooting or
 * leaping has to play out. They judge progress by Screens, the time scale, whether the player can
 * be hurt, and the save.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class FirstTutorialTests : GameTest
{
    const int C_TUTORIAL_LAYER = 12;

    FirstTutorialLogic _tutorial = null!;
    LevelStage _stage = null!;
    PlayerUnit _player = null!;
    Unit _enemy = null!, _other = null!;
    TapTrigger _tap = null!, _close = null!;
    InputHandler _gestures = null!;
    Camera _camera = null!;
    SceneObject _first = null!, _second = null!, _third = null!, _enemyModel = null!;
    /// <summary>
    /// Records each click that reaches the player's input, which is how the tests tell a tap that
    /// shoots from one that only closes a screen.
    /// </summary>
    readonly List<string> _shots = new();

    HealthSystem PlayerHealth => _player.Health!;
    /// <summary>
    /// One digit per screen in lesson order, 1 when it is active: "010" means that only the swipe
    /// screen is up.
    /// </summary>
    string Screens => $"{(_first.ActiveSelf ? 1 : 0)}{(_second.ActiveSelf ? 1 : 0)}{(_third.ActiveSelf ? 1 : 0)}";

    /// <summary>
    /// The save values go in before the scene loads because the tutorial has already decided by the
    /// end of this method whether to switch itself off.
    /// </summary>
    void Build(bool completed = false, int passThrough = 0)
    {
        // The layer has to exist under the name the tutorial uses, so that the enemy model can be
        // moved to it.
        Layers.Define(C_TUTORIAL_LAYER, FirstTutorialLogic.C_TUTORIAL_LAYER);
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = completed;
        GameSaver.Save.LevelsData.PassThrough = passThrough;
        DoorKickLevel level = null!;
        LevelConfig config = null!;
        LoadSingle("Main", _ =>
        {
            new SceneObject("time").AddComponent<SlowmotionApplier>();
            var p = new SceneObject("player");
            _player = p.AddComponent<PlayerUnit>();
            _player._healthSystem = p.AddComponent<HealthSystem>();
            _player._playerInput = p.AddComponent<PlayerInput>();
            _gestures = Ui.CreateStretched("gestures", Ui.CreateCanvas("game ui").Transform).SceneObject.AddComponent<InputHandler>();
            _player._playerInput._inputHandler = _gestures;
            _player._dodgeController = p.AddComponent<DodgeLogic>();
            config = new SceneObject("config").AddComponent<LevelConfig>();
            config._playerUnit = _player;
            level = new SceneObject("level").AddComponent<DoorKickLevel>();
            _stage = new SceneObject("stage", level.Transform).AddComponent<LevelStage>();

            // Both enemies are created under this manager's object, which makes them part of the
            // stage.
            var enemies = new SceneObject("enemies", _stage.Transform).AddComponent<StageEnemyManager>();
            enemies._stage = _stage;
            _stage._enemyManager = enemies;
            var e = new SceneObject("enemy", enemies.Transform);
            _enemy = e.AddComponent<Unit>();
            _enemy._healthSystem = e.AddComponent<HealthSystem>();
            _enemyModel = new SceneObject("enemy model", e.Transform);
            var o = new SceneObject("other enemy", enemies.Transform);
            _other = o.AddComponent<Unit>();
            _other._healthSystem = o.AddComponent<HealthSystem>();

            var canvas = Ui.CreateCanvas("tutorial ui");
            _first = Screen(canvas, "tap to shoot");
            _second = Screen(canvas, "swipe to dodge");
            _third = Screen(canvas, "well done");
            _tap = new SceneObject("tap area", _first.Transform).AddComponent<TapTrigger>();
            _close = new SceneObject("close area", _third.Transform).AddComponent<TapTrigger>();
            _camera = new SceneObject("tutorial camera").AddComponent<Camera>();

            var t = new SceneObject("tutorial");
            _tutorial = t.AddComponent<FirstTutorialLogic>();
            _tutorial._currentStage = _stage;
            _tutorial._tutorialCamera = _camera;
            _tutorial._firstEnemy = _enemy;
            _tutorial._tapTrigger = _tap;
            _tutorial._closeTrigger = _close;
            _tutorial._lastEnemiesModels = new[] { _enemyModel };
            _tutorial._firstScreen = _first;
            _tutorial._secondScreen = _second;
            _tutorial._thirdScreen = _third;
        });
        // Listens on the player's input and not on the tap trigger, so a shot is noted only when
        // the tutorial passes the tap on.
        _player.Input!.OnClickedEvent.AddListener(d => _shots.Add($"shot at {d.Position.X}"));
        Frames(2);
        level.Initialize(config);
        Frames(2);
    }

    /// <summary>
    /// Screens start inactive, so a 1 in Screens has to come from the tutorial.
    /// </summary>
    static SceneObject Screen(Canvas canvas, string name)
    {
        var o = Ui.CreateStretched(name, canvas.Transform).SceneObject;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Sets Position by reflection, which works even where the setter is not accessible. Only x
    /// varies, so it can identify the tap in _shots.
    /// </summary>
    static PointerEventData TapAt(float x)
    {
        var d = new PointerEventData();
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(d, new Vector2(x, 100f));
        return d;
    }

    /// <summary>
    /// Drags 300 units to the right through the gesture area itself, unlike HandleDrag, which
    /// enters at PlayerInput. This is the way to test a swipe while the player's input is disabled.
    /// </summary>
    void SwipeOnScreen()
    {
        _gestures.OnBeginDrag(TapAt(100f));
        _gestures.OnEndDrag(TapAt(400f));
    }

    void StartStage()
    {
        _stage.StartStage();
        Frames(2);
    }

    /// <summary>
    /// Either a completed tutorial or one finished pass through the levels is enough, so each row
    /// sets just one of them.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_player_who_is_past_the_lesson_never_sees_it(bool completed, int passThrough)
    {
        Build(completed, passThrough);
        Assert.False(_tutorial.SceneObject.ActiveSelf);
        Assert.False(_camera.Enabled);
        Assert.Equal(0, _tap.OnTriggered.ListenerCount);
        StartStage();
        // This kill would open the swipe screen and stop time if the lesson were running.
        _enemy.Health!.ForceKill();
        Assert.Equal("000", Screens);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_lesson_runs_tap_then_swipe_then_a_closing_screen_and_is_saved_once_closed()
    {
        Build();
        Assert.Equal("000", Screens);
        StartStage();
        Assert.Equal("100", Screens);
        // The player cannot be hurt while the tap screen is up, and can again as soon as it
        // closes.
        Assert.False(PlayerHealth.CanBeDamaged);

        _tap.OnPointerClick(TapAt(320f));
        Assert.Equal("000", Screens);
        Assert.Equal(new[] { "shot at 320" }, _shots); // the closing tap also shoots
        Assert.True(PlayerHealth.CanBeDamaged);

        _player.Input!.HandleDrag(Vector3.UnitX); // a swipe with no screen up: nothing to close
        _enemy.Health!.ForceKill();
        Assert.Equal("010", Screens);
        Assert.Equal(0f, Time.TimeScale);
        // Scaled time must stand still over 30 real frames, which shows that the stop holds and is
        // not a single frame's pause.
        double frozen = Time.ScaledTime;
        Frames(30);
        Assert.Equal(frozen, Time.ScaledTime);
        _player.Input.HandleDrag(Vector3.UnitX);
        Assert.Equal("000", Screens);
        // Time is given a second to return to full speed; the swipe closes the screen at once, but
        // the scale is checked only here.
        Frames(60);
        Assert.Equal(1f, Time.TimeScale);

        // Raised by hand in place of a real leap, as the closing screen waits for this event.
        _player.DodgeController!.OnDodgeEnd.Invoke();
        Assert.Equal("001", Screens);
        Assert.False(PlayerHealth.CanBeDamaged);
        Assert.Equal(C_TUTORIAL_LAYER, _enemyModel.Layer);
        _close.OnPointerClick(TapAt(10f)); // too early: the screen stays
        // A close tap is still refused after these 20 frames (0.33 s) and accepted after 35 (0.58
        // s), so the screen's delay must lie between the two.
        Frames(20);
        _close.OnPointerClick(TapAt(10f));
        Assert.Equal("001", Screens);
        Assert.False(GameSaver.Save.TutorialsData.FirstTutorialCopleted);
        Frames(15);
        _close.OnPointerClick(TapAt(10f));
        Assert.Equal("000", Screens);
        Assert.Single(_shots); // the click that only goes on fires nothing
        // The flag was still false with the screen up; reading it after a restart checks that
        // closing stored it.
        Restart();
        Assert.True(GameSaver.Save.TutorialsData.FirstTutorialCopleted);
    }

    [Fact]
    public void The_swipe_lesson_closes_even_when_the_next_stage_has_taken_the_controls()
    {
        // killing the first enemy last completes its stage, and the next stage's start switches the
        // input off while time is stopped: the lesson's swipe must still get through
        Build();
        StartStage();
        _tap.OnPointerClick(TapAt(1f));
        _enemy.Health!.ForceKill();
        // Stands in for the start of a next stage, since Build makes only one.
        _player.Input!.IsEnabled = false;
        Frames(10);
        // The swipe must go through the gesture area, because the player's input is off and could
        // not be the one to pass it on.
        SwipeOnScreen();
        Assert.Equal("000", Screens);
        Frames(60);
        Assert.Equal(1f, Time.TimeScale);
        SwipeOnScreen(); // nothing left to close
        Assert.Equal("000", Screens);
    }

    /// <summary>
    /// The first two values choose who dies first. The others all kill the lesson enemy, but put
    /// the player in a state where a swipe would not be a useful answer.
    /// </summary>
    public enum FirstKill { LessonEnemy, OtherEnemy, MidLeap, AfterALeap, WithoutControl }

    [Theory]
    [InlineData(FirstKill.LessonEnemy, true)]
    [InlineData(FirstKill.OtherEnemy, true)]
    [InlineData(FirstKill.MidLeap, false)]
    [InlineData(FirstKill.AfterALeap, false)]
    [InlineData(FirstKill.WithoutControl, false)]
    public void The_dodge_lesson_stops_time_at_the_first_kill_only_when_the_player_can_answer_it(FirstKill kill, bool lesson)
    {
        Build();
        StartStage();
        _tap.OnPointerClick(TapAt(1f));
        // Without this the WithoutControl case would prove nothing, as input might have been off
        // from the start.
        Assert.True(_player.Input!.IsEnabled, "the stage gives the player control");
        var dodge = _player.DodgeController!;
        switch (kill)
        {
            case FirstKill.MidLeap:
                dodge.HoldDodge(Vector3.UnitX);
                Assert.True(dodge.IsDodging);
                break;
            // A dodge that ends before any kill uses up the lesson. The 40 frames outlast the
            // closing screen's delay, so the click can take it down and Screens is back to "000"
            // before the kill.
            case FirstKill.AfterALeap:
                dodge.OnDodgeEnd.Invoke();
                Frames(40);
                _close.OnPointerClick(TapAt(1f));
                break;
            case FirstKill.WithoutControl:
                _player.Input.IsEnabled = false;
                break;
        }
        // Taken just before the kill and used instead of 1, so a case without the lesson must
        // leave the scale as it was, whatever the leap has made of it.
        float before = Time.TimeScale;
        (kill == FirstKill.OtherEnemy ? _other : _enemy).Health!.ForceKill();
        Assert.Equal(lesson ? "010" : "000", Screens);
        Assert.Equal(lesson ? 0f : before, Time.TimeScale);
        // later kills and dodges never open it again
        if (lesson) _player.Input.HandleDrag(Vector3.UnitX);
        (kill == FirstKill.OtherEnemy ? _enemy : _other).Health!.ForceKill();
        // Rules out only the swipe screen; the check makes no claim about the others.
        Assert.NotEqual("010", Screens);
    }
}
