using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Best results per level in Prog/Stats.json beside the save (the save record's layout stays as it
/// is). Versioned plain JSON, written whole and atomically. A file that cannot be read (damaged,
/// another version, numbers out of range) is kept aside as ".unreadable", logged, and replaced
/// by an empty store at the next write.
/// </summary>
public static class LevelStatsStore
{
    public const int C_VERSION = 1;
    public const string C_FILE_NAME = "Stats.json";
    /// <summary>Longest best time kept, in seconds (a day); anything beyond it is damage.</summary>
    public const double C_MAX_SECONDS = 86400;
    const long C_MAX_BYTES = 1 << 20;

    public sealed record LevelBest(double BestSeconds, int Wins);

    static Dictionary<string, LevelBest>? s_levels;
    // The names in file order, kept as wins come in, and the file's bytes in a reused buffer:
    // a level's end writes the store without building a tree or a string.
    static readonly List<string> s_names = new();
    static readonly ArrayBufferWriter<byte> s_bytes = new(1024);
    static Utf8JsonWriter? s_json;
    static BackgroundFileWriter? s_writer;
    static volatile bool s_writeFailing;
    static (GameSaverSettings? Settings, string? Data, string? Dir, string Path) s_path;

    static LevelStatsStore()
    {
        EngineReset.Register(() =>
        {
            s_writer?.Dispose();
            s_writer = null;
            s_levels = null;
            s_writeFailing = false;
            OpenTemp = AtomicFile.OpenTemp;
        });
        GameSaverBase.OnFlush += wait =>
        {
            if (s_writer == null) return;
            if (wait) s_writer.Flush();
            else s_writer.RequestFlush();
        };
    }

    /// <summary>Opens the temporary file of a write (tests cut writes short with it).</summary>
    internal static Func<string, Stream> OpenTemp { get; set; } = AtomicFile.OpenTemp;

    public static string FilePath
    {
        get
        {
            var settings = GameSaverBase.Settings;
            string data = Application.PersistentDataPath;
            var c = s_path;
            if (c.Path == null || c.Settings != settings || !ReferenceEquals(c.Data, data) || !ReferenceEquals(c.Dir, settings.SavesRelativeDirectory))
                s_path = c = (settings, data, settings.SavesRelativeDirectory, Path.Combine(settings.SavesFullDirectory, C_FILE_NAME));
            return c.Path;
        }
    }

    /// <summary>The best result of a level (by scene name), or null.</summary>
    public static LevelBest? Get(string level)
    {
        Load();
        return s_levels!.TryGetValue(level, out var b) ? b : null;
    }

    /// <summary>
    /// Counts a win of <paramref name="level"/> in <paramref name="seconds"/>; true when it beats the
    /// best time kept (or is the first). With <paramref name="write"/> false (a replay) nothing is stored.
    /// </summary>
    public static bool RecordWin(string level, double seconds, bool write = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        Load();
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        seconds = Math.Min(seconds, C_MAX_SECONDS);
        var old = s_levels!.TryGetValue(level, out var b) ? b : null;
        bool best = old == null || seconds < old.BestSeconds;
        if (!write) return best;
        s_levels[level] = new LevelBest(best ? seconds : old!.BestSeconds, (int)Math.Min((long)(old?.Wins ?? 0) + 1, int.MaxValue));
        if (old == null)
        {
            int at = s_names.BinarySearch(level, StringComparer.Ordinal);
            s_names.Insert(~at, level);
        }
        Write();
        return best;
    }

    static void Load()
    {
        if (s_levels != null) return;
        string path = FilePath;
        var result = AtomicFile.Load(path, bytes => Parse(bytes, out string? problem) ?? throw new InvalidDataException(problem), out var levels, C_MAX_BYTES);
        s_levels = levels ?? new Dictionary<string, LevelBest>(StringComparer.Ordinal);
        s_names.Clear();
        s_names.AddRange(s_levels.Keys);
        s_names.Sort(StringComparer.Ordinal);
        switch (result.Kind)
        {
            case AtomicLoad.Unreadable:
                Log.Error($"{path}: {result.Problem}; best times start empty{(result.KeptAs != null ? $" (the old file is kept as {Path.GetFileName(result.KeptAs)})" : "")}");
                break;
            case AtomicLoad.Inaccessible:
                Log.Error($"cannot read {path}: {result.Problem} (best times start empty)");
                break;
        }
    }

    /// <summary>The levels of a Stats.json text, or null with the reason.</summary>
    internal static Dictionary<string, LevelBest>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        JsonNode? root;
        try { root = JsonNode.Parse(new UTF8Encoding(false, true).GetString(bytes)); }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            problem = "not readable JSON";
            return null;
        }
        if (root is not JsonObject obj) { problem = "not a JSON object"; return null; }
        if (obj["version"] is not JsonValue v || !v.TryGetValue(out int version)) { problem = "no version"; return null; }
        if (version != C_VERSION) { problem = $"version {version} is not {C_VERSION}"; return null; }
        var levels = new Dictionary<string, LevelBest>(StringComparer.Ordinal);
        if (obj["levels"] is not JsonObject list) { problem = "no levels"; return null; }
        foreach (var (name, node) in list)
        {
            if (node is not JsonObject entry
                || entry["bestSeconds"] is not JsonValue t || !t.TryGetValue(out double seconds)
                || entry["wins"] is not JsonValue w || !w.TryGetValue(out int wins))
            {
                problem = $"levels.{name}: needs bestSeconds and wins";
                return null;
            }
            if (!double.IsFinite(seconds) || seconds < 0 || seconds > C_MAX_SECONDS || wins < 1)
            {
                problem = $"levels.{name}: bestSeconds {seconds} or wins {wins} out of range";
                return null;
            }
            levels[name] = new LevelBest(seconds, wins);
        }
        return levels;
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, LevelBest> levels)
    {
        var list = new JsonObject();
        foreach (var (name, b) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            list[name] = new JsonObject { ["bestSeconds"] = Math.Round(b.BestSeconds, 3), ["wins"] = b.Wins };
        var root = new JsonObject { ["version"] = C_VERSION, ["levels"] = list };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    // The same text as Serialize, written into the reused buffer.
    static ReadOnlySpan<byte> SerializeKept()
    {
        s_bytes.ResetWrittenCount();
        if (s_json == null) s_json = new Utf8JsonWriter(s_bytes, new JsonWriterOptions { Indented = true });
        else s_json.Reset(s_bytes);
        s_json.WriteStartObject();
        s_json.WriteNumber("version", C_VERSION);
        s_json.WriteStartObject("levels");
        foreach (var name in s_names)
        {
            var b = s_levels![name];
            s_json.WriteStartObject(name);
            s_json.WriteNumber("bestSeconds", Math.Round(b.BestSeconds, 3));
            s_json.WriteNumber("wins", b.Wins);
            s_json.WriteEndObject();
        }
        s_json.WriteEndObject();
        s_json.WriteEndObject();
        s_json.Flush();
        s_bytes.Write("\n"u8);
        return s_bytes.WrittenSpan;
    }

    static void Write()
    {
        string path = FilePath;
        if (GameSaverBase.UseBackgroundWriter)
        {
            // As the save: the frame never waits for the disc.
            s_writer ??= new BackgroundFileWriter("stats writer", onResult: static failure => Report(failure, s_writtenPath!),
                write: static (p, bytes) => AtomicFile.Write(p, bytes.Span, OpenTemp));
            s_writtenPath = path;
            s_writer.Submit(path, SerializeKept());
            return;
        }
        Exception? failure = null;
        try { AtomicFile.Write(path, SerializeKept(), OpenTemp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
        Report(failure, path);
    }

    // The path of the latest submitted write, for the writer's report.
    static volatile string? s_writtenPath;

    static void Report(Exception? failure, string path)
    {
        if (failure == null)
        {
            s_writeFailing = false;
            return;
        }
        if (!s_writeFailing) Log.Error($"cannot write {path}: {failure.Message} (best times are kept in memory)");
        s_writeFailing = true;
    }
}
