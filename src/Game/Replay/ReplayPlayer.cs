using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Plays a recorded run through the same frame loop: the save store plays from the recorded record
/// and writes nothing, the clock, slow motion and random draws start where the run started, and
/// each frame gets the recorded input and frame time. A replay that this game can no longer
/// repeat (another build, edited content, a run that drifts from its checks) stops with a reason.
/// </summary>
public sealed class ReplayPlayer
{
    public enum Status { NotStarted, Loading, Playing, Finished, Mismatch, Stopped }

    readonly ReplayData _data;
    SaveGame? _record;
    GameCycleController? _cycle;
    LevelManager? _manager;
    Action? _restoreHook;

    public ReplayPlayer(ReplayData data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    public ReplayData Data => _data;
    public Status State { get; private set; }
    /// <summary>Why the replay stopped early (the mismatch), or null.</summary>
    public string? Problem { get; private set; }
    public int FramesPlayed => _data.Tape.FramesPlayed;
    public bool IsRunning => State is Status.Loading or Status.Playing;

    /// <summary>Checks that this game can repeat the run; false with <see cref="Problem"/> set (nothing changed).</summary>
    public bool Check()
    {
        if (_data.GameVersion != ReplayData.CurrentGameVersion)
            return Fail("it was recorded with another version of the game");
        if (_data.ContentFingerprint != ReplayData.CurrentContentFingerprint)
            return Fail("the game's content has changed since it was recorded");
        _record = JsonSaver.FromJsonText<SaveGame>(_data.StartRecord);
        if (_record == null) return Fail("its starting save record cannot be read");
        return true;
    }

    bool Fail(string why)
    {
        Problem = $"this replay no longer matches the game: {why}";
        State = Status.Mismatch;
        return false;
    }

    /// <summary>Checks and, if the run can be repeated, starts loading the main scene for it.</summary>
    public bool Begin()
    {
        if (State != Status.NotStarted) throw new InvalidOperationException("a replay plays once");
        if (!Check()) return false;
        Replay.IsPlayingBack = true;
        PublisherAnalytics.Muted = true;
        GameSaver.PlayFromCopy(_record!);
        SlowmotionApplier.Restore(_data.Slowmotion);
        HitStop.Release();
        _restoreHook = RestoreStart;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(Content.C_MAIN_SCENE);
        State = Status.Loading;
        return true;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != 0) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        GameLoop.AddFrameEndHook(_restoreHook!);
    }

    // At the end of the load's frame, where the recording began.
    void RestoreStart()
    {
        GameLoop.RemoveFrameEndHook(_restoreHook!);
        Time.Restore(_data.Clock);
        GameLoop.FixedAccumulator = _data.FixedAccumulator;
        SlowmotionApplier.Restore(_data.Slowmotion);
        GameRandom.Seed(_data.Seed);
        _data.Tape.StartPlayback();
        (_cycle, _manager) = Replay.FindRun();
        State = Status.Playing;
    }

    /// <summary>
    /// Runs one game frame of the replay (while loading, a frame of <paramref name="loadSeconds"/>)
    /// and returns the state after it. Never throws for a damaged or drifting replay: it stops.
    /// </summary>
    public Status Step(float loadSeconds = 1f / 60f)
    {
        switch (State)
        {
            case Status.Loading:
                GameLoop.Tick(loadSeconds);
                if (State == Status.Loading && SceneManager.GetSceneByBuildIndex(0) == null) return Stop("the main scene did not load");
                return State;
            case Status.Playing:
                return PlayFrame();
            default:
                return State;
        }
    }

    Status PlayFrame()
    {
        if (Replay.IsRunOver(_cycle)) return Ended();
        float dt;
        ReadOnlySpan<byte> mark;
        try
        {
            if (!_data.Tape.PlayNext(out dt, out mark))
                return Stop($"the recorded run ended after {_data.Frames} frames, but this game has not finished the level by then");
        }
        catch (InvalidDataException e)
        {
            return Stop($"its frames are damaged ({e.Message})");
        }
        if (Replay.ReadCheck(mark) is { } check)
        {
            var at = Replay.PlayerPosition(_manager);
            if (at != check.position || Replay.Kills != check.kills)
                return Stop($"after {FramesPlayed - 1} frames the player is at {at} with {Replay.Kills} kills; the recording had {check.position} with {check.kills}");
        }
        GameLoop.Tick(dt);
        return State;
    }

    Status Ended()
    {
        var at = Replay.PlayerPosition(_manager);
        if (FramesPlayed != _data.Frames)
            return Stop($"this game finished the level after {FramesPlayed} frames; the recording after {_data.Frames}");
        if (Replay.Kills != _data.Kills || at != _data.FinalPlayerPosition)
            return Stop($"the run ended with {Replay.Kills} kills and the player at {at}; the recording with {_data.Kills} at {_data.FinalPlayerPosition}");
        State = Status.Finished;
        return State;
    }

    Status Stop(string why)
    {
        Fail(why);
        Log.Error(Problem!);
        return State;
    }

    /// <summary>Ends the replay (one still running counts as stopped): the real save record is back and writes are allowed again. Safe to call twice.</summary>
    public void End()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_restoreHook != null) GameLoop.RemoveFrameEndHook(_restoreHook);
        if (!Replay.IsPlayingBack) return;
        GameSaver.EndCopy();
        PublisherAnalytics.Muted = false;
        Replay.IsPlayingBack = false;
        if (State is Status.Loading or Status.Playing) State = Status.Stopped;
    }
}
