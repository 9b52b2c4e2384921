using Roombreak.Engine;

namespace Roombreak.Game;

public enum AutoplayMode { Win, Lose }

/// <summary>
/// The built-in player: it plays through the same pointer the person uses. It taps the start
/// screen, then, in <see cref="AutoplayMode.Win"/>, taps every enemy it can see while the player
/// has control; in <see cref="AutoplayMode.Lose"/> it stands still. Call <see cref="Feed"/> before
/// every frame, after the frame's input was begun (and the keys read).
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Real seconds between two taps (guns cool down in real time).</summary>
    const float C_TAP_INTERVAL = 0.3f;
    /// <summary>Real seconds to wait after a level has loaded before tapping start.</summary>
    const float C_START_DELAY = 0.5f;
    /// <summary>Height above an enemy's feet to aim at, in metres.</summary>
    const float C_AIM_HEIGHT = 1.2f;

    readonly AutoplayMode _mode;
    readonly Queue<(Vector2 at, bool down)> _script = new();
    double _nextTap;
    bool _started;
    double _loadedAt = -1;

    public AutoPlayer(AutoplayMode mode) => _mode = mode;

    public AutoplayMode Mode => _mode;

    /// <summary>Number of taps made so far (the log and tests read it).</summary>
    public int Taps { get; private set; }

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
        var level = manager.LevelConfig?.Level;
        if (level == null || level.LevelFinished) return;

        if (!_started)
        {
            if (_loadedAt < 0) _loadedAt = Time.RealTime;
            if (Time.RealTime - _loadedAt < C_START_DELAY) return;
            if (level.LevelStarted) { _started = true; return; }
            Tap(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
            return;
        }
        if (_mode == AutoplayMode.Lose || Time.RealTime < _nextTap) return;

        var player = manager.LevelConfig?.PlayerUnit;
        if (player?.Input is not { IsEnabled: true } || player.Health is { IsAlive: false }) return;
        if (NearestVisibleEnemy(player) is { } target)
        {
            Tap(target);
            _nextTap = Time.RealTime + C_TAP_INTERVAL;
        }
    }

    void Tap(Vector2 at)
    {
        // Down for one frame, then up: a press and release the event system sees as a click.
        _script.Enqueue((at, true));
        _script.Enqueue((at, false));
        _script.Enqueue((at, false));
        Taps++;
    }

    static Vector2? NearestVisibleEnemy(PlayerUnit player)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var unit in scene.FindComponents<Unit>())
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

    static T? Find<T>() where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            var found = scene.FindComponents<T>();
            if (found.Count > 0) return found[0];
        }
        return null;
    }
}
