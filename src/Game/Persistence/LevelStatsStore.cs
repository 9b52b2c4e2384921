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
    static bool s_writeFailing;

    static LevelStatsStore() => EngineReset.Register(() => { s_levels = null; s_writeFailing = false; OpenTemp = AtomicFile.OpenTemp; });

    /// <summary>Opens the temporary file of a write (tests cut writes short with it).</summary>
    internal static Func<string, Stream> OpenTemp { get; set; } = AtomicFile.OpenTemp;

    public static string FilePath => Path.Combine(GameSaverBase.Settings.SavesFullDirectory, C_FILE_NAME);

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
        Write();
        return best;
    }

    static void Load()
    {
        if (s_levels != null) return;
        string path = FilePath;
        var result = AtomicFile.Load(path, bytes => Parse(bytes, out string? problem) ?? throw new InvalidDataException(problem), out var levels, C_MAX_BYTES);
        s_levels = levels ?? new Dictionary<string, LevelBest>(StringComparer.Ordinal);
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

    static void Write()
    {
        string path = FilePath;
        try
        {
            AtomicFile.Write(path, Serialize(s_levels!), OpenTemp);
            s_writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!s_writeFailing) Log.Error($"cannot write {path}: {e.Message} (best times are kept in memory)");
            s_writeFailing = true;
        }
    }
}
