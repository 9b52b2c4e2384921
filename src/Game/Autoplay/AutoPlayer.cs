using Roombreak.Engine;

namespace Roombreak.Game;

public enum AutoplayMode { Win, Lose, Aim }

/// <summary>
/// The built-in player: it plays through the same pointer the person uses. It taps the start
/// screen and answers the first tutorial as it asks; then, in <see cref="AutoplayMode.Win"/>,
/// while the player has control it swipes away from enemy bullets about to hit, taps a lit door
/// when a door choice is open, and taps the nearest visible enemy whenever the gun is ready. In
/// <see cref="AutoplayMode.Lose"/> it only gets past the tutorial's first screen and then stands
/// still. In <see cref="AutoplayMode.Aim"/> it only aims: it shoots enemies and picks doors, and
/// leaves the start, the lessons and every dodge to the person at the keyboard. Call <see cref="Feed"/> before every frame, after the frame's input was begun (and the keys read).
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Real seconds between two taps at least.</summary>
    const float C_TAP_INTERVAL = 0.25f;
    /// <summary>Real seconds to wait after a level has loaded before tapping start.</summary>
    const float C_START_DELAY = 0.5f;
    /// <summary>Real seconds a tutorial screen is looked at before it is answered.</summary>
    const float C_READ_DELAY = 0.7f;
    /// <summary>Height above an enemy's feet to aim at, in metres.</summary>
    const float C_AIM_HEIGHT = 1.2f;
    /// <summary>A bullet this close ahead (metres) and this near the line to the player sets off a dodge.</summary>
    const float C_DODGE_AHEAD = 1.8f;
    const float C_DODGE_SIDE = 0.9f;
    /// <summary>Real seconds after a swipe before the next one.</summary>
    const float C_DODGE_INTERVAL = 0.8f;
    /// <summary>Length of a swipe on screen, in pixels (well past the swipe threshold).</summary>
    const float C_SWIPE_PIXELS = 160f;
    /// <summary>Frames a swipe takes from press to release.</summary>
    const int C_SWIPE_FRAMES = 4;

    readonly AutoplayMode _mode;
    readonly Queue<(Vector2 at, bool down)> _script = new(16); // room for a swipe, so feeding never grows it
    double _nextTap;
    double _nextDodge;
    double _screenSeenAt = -1;
    double _doorLitAt = -1;
    SceneObject? _screenSeen;
    bool _started;
    double _loadedAt = -1;
    LevelManager? _manager;

    public AutoPlayer(AutoplayMode mode) => _mode = mode;

    public AutoplayMode Mode => _mode;

    /// <summary>Number of taps made so far (the log and tests read it).</summary>
    public int Taps { get; private set; }

    /// <summary>Number of swipes made so far.</summary>
    public int Swipes { get; private set; }

    public void Feed()
    {
        if (_script.Count == 0) Decide();
        if (_script.Count == 0) return;
        var (at, down) = _script.Dequeue();
        Input.FeedPointer(at);
        Input.FeedButton(PointerButton.Left, down);
    }

    void Decide()
    {
        var manager = Find<LevelManager>();
        if (manager == null || !manager.IsLevelLoaded) return;
        if (manager != _manager)
        {
            // A reloaded main scene: a new level to start and play.
            _manager = manager;
            _started = false;
            _loadedAt = -1;
            _screenSeen = null;
            _screenSeenAt = -1;
            _doorLitAt = -1;
        }
        var level = manager.LevelConfig?.Level;
        if (level == null || level.LevelFinished) return;

        if (!_started)
        {
            if (_loadedAt < 0) _loadedAt = Time.RealTime;
            if (Time.RealTime - _loadedAt < C_START_DELAY) return;
            if (level.LevelStarted) { _started = true; return; }
            if (_mode == AutoplayMode.Aim) return;
            Tap(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
            return;
        }

        var player = manager.LevelConfig?.PlayerUnit;
        if (player == null || player.Health is { IsAlive: false }) return;
        if (_mode == AutoplayMode.Aim ? LessonUp() : AnswerTutorial(player)) return;
        if (_mode == AutoplayMode.Lose) return;
        if (player.Input is not { IsEnabled: true }) return;

        if (_mode != AutoplayMode.Aim && Time.RealTime >= _nextDodge && player.DodgeController is { IsDodging: false } && Threat(player, level.CurrentStage?.StartPosition?.Position) is { } away)
        {
            Swipe(away);
            _nextDodge = Time.RealTime + C_DODGE_INTERVAL;
            return;
        }
        if (Time.RealTime < _nextTap) return;
        if (LitDoor() is { } door)
        {
            // A person takes a moment to look at the doors before picking one.
            if (_doorLitAt < 0) _doorLitAt = Time.RealTime;
            if (Time.RealTime - _doorLitAt >= C_READ_DELAY) TapWorld(door.Transform.Position + new Vector3(0f, 1.2f, 0f));
            return;
        }
        _doorLitAt = -1;
        if (player.ShootController is { HasPendingShot: true }) return;
        if (player.WeaponManager?.CurrentWeapon is { CanShoot: false }) return;
        if (NearestVisibleEnemy(player) is { } target) TapAt(target);
    }

    /// <summary>
    /// On the win screen: taps its "Next level" button where a person would. True once the tap is
    /// queued; false while no such button shows (or a tap is still being fed).
    /// </summary>
    public bool PressNextLevel(string label = "Next level")
    {
        if (_script.Count > 0) return false;
        foreach (var text in All<UiText>())
        {
            if (text.Text != label || !text.SceneObject.ActiveInHierarchy) continue;
            var button = text.SceneObject.GetComponent<UiButton>() ?? text.Transform.Parent?.SceneObject.GetComponent<UiButton>();
            if (button == null || !button.SceneObject.ActiveInHierarchy || button.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            Tap(rect.WorldRect.Center);
            return true;
        }
        return false;
    }

    /// <summary>Answers the screen of the first tutorial that is up: true while one is.</summary>
    bool AnswerTutorial(PlayerUnit player)
    {
        var tutorial = Find<FirstTutorialLogic>();
        if (tutorial == null) return false;
        SceneObject? screen = null;
        if (tutorial._firstScreen is { ActiveInHierarchy: true }) screen = tutorial._firstScreen;
        else if (tutorial._secondScreen is { ActiveInHierarchy: true }) screen = tutorial._secondScreen;
        else if (tutorial._thirdScreen is { ActiveInHierarchy: true }) screen = tutorial._thirdScreen;
        if (screen == null) return false;
        if (screen != _screenSeen)
        {
            _screenSeen = screen;
            _screenSeenAt = Time.RealTime;
        }
        // A person reads the screen first (and the last screen ignores early taps).
        if (Time.RealTime - _screenSeenAt < C_READ_DELAY || Time.RealTime < _nextTap) return true;

        if (screen == tutorial._firstScreen)
        {
            // The tap that closes the first screen also shoots: at an enemy to win, at the floor to lose.
            if (_mode == AutoplayMode.Win && NearestVisibleEnemy(player) is { } target) TapAt(target);
            else TapWorld(player.Transform.Position + player.Transform.Forward * 1.5f);
        }
        else if (screen == tutorial._secondScreen)
        {
            var side = player.Transform.Position.X > 0f ? -Vector3.UnitX : Vector3.UnitX;
            Swipe(side);
        }
        else TapAt(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
        return true;
    }

    static bool LessonUp() =>
        Find<FirstTutorialLogic>() is { } t && (t._firstScreen is { ActiveInHierarchy: true } || t._secondScreen is { ActiveInHierarchy: true } || t._thirdScreen is { ActiveInHierarchy: true });

    void TapAt(Vector2 at)
    {
        Tap(at);
        _nextTap = Time.RealTime + C_TAP_INTERVAL;
    }

    void TapWorld(Vector3 point)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var s = camera.WorldToScreenPoint(point);
        if (s.Z > 0f) TapAt(new Vector2(s.X, s.Y));
    }

    void Tap(Vector2 at)
    {
        // Down for one frame, then up: a press and release the event system sees as a click.
        _script.Enqueue((at, true));
        _script.Enqueue((at, false));
        _script.Enqueue((at, false));
        Taps++;
    }

    /// <summary>Drags across the middle of the screen so the player leaps along <paramref name="world"/> (horizontal).</summary>
    void Swipe(Vector3 world)
    {
        // The input reads a swipe's screen x as world x and screen y as world z, both reversed
        // (the camera looks along -z).
        var delta = -new Vector2(world.X, world.Z) * C_SWIPE_PIXELS;
        var start = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.45f);
        for (int i = 0; i <= C_SWIPE_FRAMES; i++) _script.Enqueue((start + delta * (i / (float)C_SWIPE_FRAMES), true));
        _script.Enqueue((start + delta, false));
        _script.Enqueue((start + delta, false));
        Swipes++;
        _nextTap = Time.RealTime + C_TAP_INTERVAL;
    }

    /// <summary>The way to leap when a live bullet is about to reach the player, else null.</summary>
    static Vector3? Threat(PlayerUnit player, Vector3? home)
    {
        var p = player.Transform.Position;
        {
            foreach (var bullet in All<Bullet>())
            {
                if (!bullet.IsActive) continue;
                var at = bullet.Transform.Position;
                var flight = bullet.TargetPosition - at;
                flight.Y = 0f;
                if (flight.LengthSquared() < 1e-6f) continue;
                var d = Vector3.Normalize(flight);
                var toPlayer = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
                float ahead = Vector3.Dot(toPlayer, d);
                // Behind the bullet, or ending before it reaches the player: not a threat.
                if (ahead <= 0f || ahead > C_DODGE_AHEAD || flight.Length() + 0.5f < ahead) continue;
                var side = toPlayer - d * ahead;
                if (side.Length() > C_DODGE_SIDE) continue;
                // Leap across the line, to the side that lands nearer the stage's start point (the
                // middle of the room, clear of its doorway) and not toward the enemies further along -z.
                var across = new Vector3(-d.Z, 0f, d.X);
                var anchor = home ?? p;
                return LandingScore(p, across, anchor) <= LandingScore(p, -across, anchor) ? across : -across;
            }
        }
        return null;
    }

    static float LandingScore(Vector3 from, Vector3 way, Vector3 home)
    {
        const float C_LEAP = 3f;
        var landing = from + way * C_LEAP;
        // Sideways from the start is fine, toward the enemies less so, back through the door worst.
        return MathF.Abs(landing.X - home.X) + MathF.Max(0f, home.Z - landing.Z) + 3f * MathF.Max(0f, landing.Z - home.Z - 1f);
    }

    static ChoosableDoor? LitDoor()
    {
        foreach (var door in All<ChoosableDoor>())
            if (door.IsActive) return door;
        return null;
    }

    static Vector2? NearestVisibleEnemy(PlayerUnit player)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        {
            foreach (var unit in All<Unit>())
            {
                if (unit is PlayerUnit || unit.Health is not { IsAlive: true, CanBeDamaged: true }) continue;
                if (unit.Model != null && !unit.Model.ActiveInHierarchy) continue;
                Vector3 aim = unit.Transform.Position + new Vector3(0f, C_AIM_HEIGHT, 0f);
                Vector3 screen = camera.WorldToScreenPoint(aim);
                if (screen.Z <= 0f || screen.X < 0 || screen.Y < 0 || screen.X > Input.ScreenWidth || screen.Y > Input.ScreenHeight) continue;
                float d = Vector3.Distance(player.Transform.Position, unit.Transform.Position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = new Vector2(screen.X, screen.Y);
                }
            }
        }
        return best;
    }

    static T? Find<T>() where T : class => SceneQuery.First<T>();

    /// <summary>Every component of type T in the loaded scenes (walked again only after the hierarchy changed).</summary>
    static ListView<T> All<T>() where T : class => SceneQuery.All<T>();
}
