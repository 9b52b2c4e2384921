using System.Security.Cryptography;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Why a replay cannot be played: the file is not one we can read, or it was made by another game.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message, bool noLongerMatches) : base(message) => NoLongerMatches = noLongerMatches;

    /// <summary>True when the file is whole but the game or its content has changed since.</summary>
    public bool NoLongerMatches { get; }
}

/// <summary>
/// One recorded run, from the main scene's load to its result: what the game was (version and
/// content fingerprint), where it started (seed, save record, clock, slow motion), the frames as
/// the game saw them, and how it ended (result, frames, kills, the player's place). A small binary
/// file with a format number.
/// </summary>
public sealed class ReplayData
{
    public const int C_FORMAT = 1;
    public const string C_EXTENSION = ".replay";
    static ReadOnlySpan<byte> Magic => "RBREPLAY"u8;
    const int C_MAX_BYTES = 64 << 20;

    public string GameVersion { get; init; } = "";
    public string ContentFingerprint { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The save record as the run started (plain JSON).</summary>
    public string StartRecord { get; init; } = "";
    public Time.State Clock { get; init; }
    public double FixedAccumulator { get; init; }
    public SlowmotionApplier.State Slowmotion { get; init; }
    public InputTape Tape { get; init; } = null!;

    public int LevelIndex { get; set; }
    public string LevelName { get; set; } = "";
    public bool Won { get; set; }
    public int Frames { get; set; }
    public int Kills { get; set; }
    public Vector3 FinalPlayerPosition { get; set; }

    public byte[] ToBytes()
    {
        var t = new ByteTape(Tape.FrameBytes + 4096);
        t.WriteBytes(Magic);
        t.WriteInt32(C_FORMAT);
        t.WriteString(GameVersion);
        t.WriteString(ContentFingerprint);
        t.WriteInt32(Seed);
        t.WriteString(StartRecord);
        var c = Clock;
        t.WriteSingle(c.TimeScale);
        t.WriteSingle(c.HeldScale ?? -1f);
        t.WriteSingle(c.FixedDeltaTime);
        t.WriteSingle(c.MaximumDeltaTime);
        t.WriteDouble(c.ScaledTime);
        t.WriteDouble(c.RealTime);
        t.WriteInt64(c.FrameCount);
        t.WriteSingle(c.SmoothDeltaTime);
        t.WriteDouble(FixedAccumulator);
        var s = Slowmotion;
        t.WriteSingle(s.BaseTimeScale);
        t.WriteSingle(s.TargetTimeScale);
        t.WriteBool(s.IsEasing);
        t.WriteBool(s.Forced);
        t.WriteBool(s.HasSender);
        t.WriteBool(s.CanBeApplied);
        t.WriteInt32(LevelIndex);
        t.WriteString(LevelName);
        t.WriteBool(Won);
        t.WriteInt32(Frames);
        t.WriteInt32(Kills);
        t.WriteSingle(FinalPlayerPosition.X);
        t.WriteSingle(FinalPlayerPosition.Y);
        t.WriteSingle(FinalPlayerPosition.Z);
        Tape.WriteTo(t);
        return t.Written.ToArray();
    }

    /// <summary>Reads a replay; anything else throws <see cref="ReplayException"/> naming <paramref name="where"/>.</summary>
    public static ReplayData FromBytes(byte[] bytes, string where)
    {
        if (bytes.Length > C_MAX_BYTES) throw new ReplayException($"{where}: {bytes.Length} bytes is too large for a replay", false);
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"{where}: not a replay file", false);
        var t = new ByteTape(bytes, bytes.Length);
        try
        {
            t.ReadBytes(Magic.Length);
            int format = t.ReadInt32();
            if (format != C_FORMAT) throw new ReplayException($"{where}: replay format {format}; this game reads format {C_FORMAT}", false);
            string version = t.ReadString(1024), print = t.ReadString(256);
            int seed = t.ReadInt32();
            string record = t.ReadString(8 << 20);
            float scale = t.ReadSingle(), held = t.ReadSingle(), fixedDt = t.ReadSingle(), maxDt = t.ReadSingle();
            double scaled = t.ReadDouble(), real = t.ReadDouble();
            long frame = t.ReadInt64();
            float smooth = t.ReadSingle();
            double acc = t.ReadDouble();
            var slow = new SlowmotionApplier.State(t.ReadSingle(), t.ReadSingle(), t.ReadBool(), t.ReadBool(), t.ReadBool(), t.ReadBool());
            int levelIndex = t.ReadInt32();
            string levelName = t.ReadString(256);
            bool won = t.ReadBool();
            int frames = t.ReadInt32(), kills = t.ReadInt32();
            var final = new Vector3(t.ReadSingle(), t.ReadSingle(), t.ReadSingle());
            var tape = InputTape.ReadFrom(t);
            if (!t.AtEnd) throw new InvalidDataException($"{bytes.Length - t.ReadPosition} bytes follow the frames");
            if (!(fixedDt > 0f) || !(maxDt > 0f) || !float.IsFinite(scale) || scale < 0f || !double.IsFinite(acc) || frames < 0 || frames != tape.FrameCount)
                throw new InvalidDataException("its clock or frame count is out of range");
            return new ReplayData
            {
                GameVersion = version, ContentFingerprint = print, Seed = seed, StartRecord = record,
                Clock = new Time.State(scale, held >= 0f ? held : null, fixedDt, maxDt, scaled, real, frame, smooth),
                FixedAccumulator = acc, Slowmotion = slow, Tape = tape,
                LevelIndex = levelIndex, LevelName = levelName, Won = won, Frames = frames, Kills = kills, FinalPlayerPosition = final,
            };
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException($"{where}: damaged replay ({e.Message})", false);
        }
    }

    /// <summary>This build of the game: the game and engine assemblies as built.</summary>
    public static string CurrentGameVersion { get; } =
        $"{typeof(ReplayData).Assembly.GetName().Version} {typeof(ReplayData).Assembly.ManifestModule.ModuleVersionId:N} {typeof(GameLoop).Assembly.ManifestModule.ModuleVersionId:N}";

    static (string root, string print)? s_print;

    /// <summary>A digest of every file under the content folder (paths and bytes); computed once per folder.</summary>
    public static string CurrentContentFingerprint
    {
        get
        {
            string root = ContentRoot.Path;
            if (s_print is { } p && p.root == root) return p.print;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (rel: Path.GetRelativePath(root, f).Replace('\\', '/'), full: f))
                .OrderBy(f => f.rel, StringComparer.Ordinal);
            foreach (var (rel, full) in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
                sha.AppendData(File.ReadAllBytes(full));
            }
            string print = Convert.ToHexString(sha.GetHashAndReset(), 0, 16);
            s_print = (root, print);
            return print;
        }
    }

    /// <summary>Forgets the cached fingerprint (a test edits content).</summary>
    internal static void ForgetFingerprint() => s_print = null;
}
