using Roombreak.Desktop;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.App;

/// <summary>
/// Plays replays in the window: one from the command line, or the latest won run when the win
/// screen's "Watch replay" asks. Paced by game time (slow-motion stretches play at full speed, so
/// several recorded frames run per drawn frame); T switches to the original pacing; a click stops.
/// When a watched replay ends, the game goes on where it was (the main scene is loaded afresh).
/// </summary>
sealed class ReplayWatch
{
    /// <summary>Most recorded frames one drawn frame may run.</summary>
    const int C_MAX_STEPS = 24;
    /// <summary>Stopped time still plays, this much faster than real time.</summary>
    const float C_STOPPED_SPEED = 20f;
    const double C_ENDING_SECONDS = 1.5, C_MISMATCH_SECONDS = 5;

    readonly bool _quitAtEnd;
    ReplayPlayer? _player;
    bool _originalPacing;
    double _budget;
    string? _ending;
    double _endingLeft;

    public ReplayWatch(ReplayPlayer? fromCommandLine)
    {
        _player = fromCommandLine;
        _quitAtEnd = fromCommandLine != null;
    }

    public string? Banner => _ending ?? (_player is { IsRunning: true }
        ? $"Replay {(_originalPacing ? "(original pacing)" : "(game time)")}   T: switch pacing   click: stop"
        : null);

    /// <summary>Runs this drawn frame's replay frames; false when no replay is on and the game should tick itself.</summary>
    public bool RunFrames(float dt)
    {
        if (_ending != null)
        {
            _endingLeft -= dt;
            if (_endingLeft > 0) return true;
            _ending = null;
            if (_quitAtEnd) Application.Quit();
            else SceneManager.LoadScene(Content.C_MAIN_SCENE);
            return true;
        }
        if (_player == null)
        {
            if (Replay.TakeRequest() is not { } data) return false;
            var p = new ReplayPlayer(data);
            if (!p.Begin())
            {
                EndWith(p);
                return true;
            }
            _player = p;
            _budget = 0;
        }
        var player = _player;
        if (DesktopHost.DeviceKeyPressed("T")) _originalPacing = !_originalPacing;
        if (DesktopHost.DeviceClicked && player.State == ReplayPlayer.Status.Playing)
        {
            player.End();
            EndWith(player, stopped: true);
            return true;
        }
        if (player.State == ReplayPlayer.Status.Loading)
        {
            player.Step(dt);
            return true;
        }
        _budget = Math.Min(_budget + dt, 0.25);
        for (int i = 0; i < C_MAX_STEPS && _budget > 0 && player.IsRunning && !HitStop.IsHolding; i++)
        {
            player.Step();
            float real = Time.UnscaledDeltaTime;
            float cost = _originalPacing ? real : Math.Max(Time.FrameDeltaTime, real / C_STOPPED_SPEED);
            _budget -= Math.Max(cost, 1e-4f);
        }
        if (!player.IsRunning)
        {
            player.End();
            EndWith(player);
        }
        return true;
    }

    void EndWith(ReplayPlayer p, bool stopped = false)
    {
        _player = null;
        _budget = 0;
        if (p.State == ReplayPlayer.Status.Mismatch && !stopped)
        {
            _ending = p.Problem;
            _endingLeft = C_MISMATCH_SECONDS;
        }
        else
        {
            _ending = stopped ? "Replay stopped" : "Replay over";
            _endingLeft = C_ENDING_SECONDS;
        }
    }

    /// <summary>Ends a replay that is still on (the window closes, the pause menu restarts).</summary>
    public void Stop()
    {
        _player?.End();
        _player = null;
        _ending = null;
    }
}
