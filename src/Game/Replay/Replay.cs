using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Records every run of the main scene (from its load to its result, the last-kill camera
/// included) so a won level can be watched again, and keeps the latest won runs in Replays/ in the
/// data folder. The loop owner calls <see cref="Attach"/> once and <see cref="BeforeFrame"/>
/// before every game frame; nothing is recorded while a replay plays.
/// </summary>
public static class Replay
{
    public const string C_FOLDER = "Replays";
    /// <summary>Won runs kept on disc; older ones are removed.</summary>
    public const int C_KEEP = 20;
    /// <summary>Every this many frames the recording notes where the player is, so a replay that drifts stops.</summary>
    public const int C_CHECK_EVERY = 30;
    const byte C_CHECK_MARK = 1;

    sealed class Recording
    {
        public required ReplayData Data;
        public GameCycleController? Cycle;
        public LevelManager? Manager;
    }

    static Recording? s_recording;
    static bool s_attached, s_writeFiles;
    static int? s_firstSeed;
    static Action? s_beginHook;
    static ReplayData? s_pending;

    static Replay() => EngineReset.Register(Reset);

    /// <summary>True while a replay plays: the save, best times, analytics and replays are not written.</summary>
    public static bool IsPlayingBack { get; internal set; }

    public static bool IsRecording => s_recording != null;

    /// <summary>The latest won run of this process, for "Watch replay".</summary>
    public static ReplayData? LastWon { get; private set; }

    /// <summary>Where the latest won run was written, if it was.</summary>
    public static string? LastWonPath { get; private set; }

    /// <summary>Raised when a run's recording ends (won or lost), before it is written.</summary>
    public static event Action<ReplayData>? RunRecorded;

    public static string Folder => Path.Combine(Application.PersistentDataPath, C_FOLDER);

    /// <summary>
    /// Starts recording every later main-scene load. The first run uses <paramref name="firstSeed"/>
    /// when given; each run reseeds the game's random draws, so a run repeats from its own seed.
    /// </summary>
    public static void Attach(int? firstSeed = null, bool writeFiles = true)
    {
        s_firstSeed = firstSeed;
        s_writeFiles = writeFiles;
        if (s_attached) return;
        s_attached = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != 0 || IsPlayingBack) return;
        s_recording = null;
        // The run starts once the load's frame has ended, where a replay restores it.
        if (s_beginHook != null) return;
        s_beginHook = BeginRun;
        GameLoop.AddFrameEndHook(s_beginHook);
    }

    static void BeginRun()
    {
        GameLoop.RemoveFrameEndHook(s_beginHook!);
        s_beginHook = null;
        if (IsPlayingBack) return;
        LastWon = null;
        LastWonPath = null;
        int seed = s_firstSeed ?? GameRandom.Range(1, int.MaxValue);
        s_firstSeed = null;
        GameRandom.Seed(seed);
        var data = new ReplayData
        {
            GameVersion = ReplayData.CurrentGameVersion,
            ContentFingerprint = ReplayData.CurrentContentFingerprint,
            Seed = seed,
            StartRecord = JsonSaver.ToJsonText(GameSaver.Save),
            Clock = Time.Capture(),
            FixedAccumulator = GameLoop.FixedAccumulator,
            Slowmotion = SlowmotionApplier.Capture(),
            Tape = InputTape.StartRecording(),
        };
        var (cycle, manager) = FindRun();
        s_recording = new Recording { Data = data, Cycle = cycle, Manager = manager };
    }

    internal static (GameCycleController?, LevelManager?) FindRun()
    {
        var main = SceneManager.GetSceneByBuildIndex(0);
        if (main == null) return (null, null);
        GameCycleController? cycle = null;
        LevelManager? manager = null;
        foreach (var c in main.FindComponents<GameCycleController>()) cycle ??= c;
        foreach (var m in main.FindComponents<LevelManager>()) manager ??= m;
        return (cycle, manager);
    }

    /// <summary>True once the run's result is recorded and the last-kill camera (if any) is done.</summary>
    internal static bool IsRunOver(GameCycleController? cycle) =>
        cycle is { IsFinished: true } && LastKillCamera.Current is not { IsShowing: true };

    internal static Vector3 PlayerPosition(LevelManager? manager) =>
        manager?.LevelConfig?.PlayerUnit?.Transform.Position ?? Vector3.Zero;

    internal static int Kills => LevelStats.Current?.Kills ?? 0;

    /// <summary>Call before every game frame with its real seconds, once the frame's input has been fed.</summary>
    public static void BeforeFrame(float realSeconds)
    {
        var r = s_recording;
        if (r == null || IsPlayingBack) return;
        if (IsRunOver(r.Cycle))
        {
            Finish(r);
            return;
        }
        var tape = r.Data.Tape;
        if (tape.FrameCount > 0 && tape.FrameCount % C_CHECK_EVERY == 0)
        {
            Span<byte> mark = stackalloc byte[15];
            WriteCheck(mark, PlayerPosition(r.Manager), Kills);
            tape.Record(realSeconds, mark);
        }
        else tape.Record(realSeconds);
    }

    internal static void WriteCheck(Span<byte> mark, Vector3 p, int kills)
    {
        mark[0] = C_CHECK_MARK;
        BitConverter.TryWriteBytes(mark[1..], p.X);
        BitConverter.TryWriteBytes(mark[5..], p.Y);
        BitConverter.TryWriteBytes(mark[9..], p.Z);
        BitConverter.TryWriteBytes(mark[13..], (ushort)Math.Min(kills, ushort.MaxValue));
    }

    /// <summary>The player's place and kills a check mark holds, or null when it is not a check.</summary>
    internal static (Vector3 position, int kills)? ReadCheck(ReadOnlySpan<byte> mark)
    {
        if (mark.Length != 15 || mark[0] != C_CHECK_MARK) return null;
        return (new Vector3(BitConverter.ToSingle(mark[1..]), BitConverter.ToSingle(mark[5..]), BitConverter.ToSingle(mark[9..])),
            BitConverter.ToUInt16(mark[13..]));
    }

    static void Finish(Recording r)
    {
        s_recording = null;
        var d = r.Data;
        var level = r.Manager?.LevelConfig?.Level;
        d.LevelIndex = LevelManagerBase.LevelIndex;
        d.LevelName = level?.SceneObject.Scene.Name ?? "";
        d.Won = level is { IsLevelSuccessed: true };
        d.Frames = d.Tape.FrameCount;
        d.Kills = Kills;
        d.FinalPlayerPosition = PlayerPosition(r.Manager);
        RunRecorded?.Invoke(d);
        if (!d.Won) return;
        LastWon = d;
        LastWonPath = s_writeFiles ? Write(d) : null;
    }

    /// <summary>Writes a won run to Replays/ and keeps only the newest <see cref="C_KEEP"/>; returns its path, or null (logged).</summary>
    static string? Write(ReplayData d)
    {
        string folder = Folder;
        string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Sanitise(d.LevelName)}{ReplayData.C_EXTENSION}";
        string path = Path.Combine(folder, name);
        try
        {
            AtomicFile.Write(path, d.ToBytes());
            var old = Directory.GetFiles(folder, "*" + ReplayData.C_EXTENSION).OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).Skip(C_KEEP);
            foreach (var f in old) File.Delete(f);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write the replay {path}: {e.Message}");
            return null;
        }
    }

    static string Sanitise(string s)
    {
        var chars = s.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40).ToArray();
        return chars.Length == 0 ? "level" : new string(chars);
    }

    /// <summary>Asks the loop owner to play the latest won run (the win screen's "Watch replay").</summary>
    public static void WatchLastWon()
    {
        if (LastWon != null && !IsPlayingBack) s_pending = LastWon;
    }

    /// <summary>A replay asked for since the last call, if any (the loop owner starts it).</summary>
    public static ReplayData? TakeRequest()
    {
        var p = s_pending;
        s_pending = null;
        return p;
    }

    static void Reset()
    {
        if (s_attached) SceneManager.SceneLoaded -= OnSceneLoaded;
        s_attached = false;
        s_recording = null;
        s_beginHook = null;
        s_firstSeed = null;
        s_pending = null;
        LastWon = null;
        LastWonPath = null;
        IsPlayingBack = false;
        RunRecorded = null;
    }
}
