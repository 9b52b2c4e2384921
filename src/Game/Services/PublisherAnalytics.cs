using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The publisher's analytics, kept on this machine: one JSON object per report appended to
/// analytics.jsonl in the data folder, which is moved aside to analytics.prev.jsonl at about 1 MB
/// so it never grows without end. A report that cannot be written is logged once and dropped;
/// the game goes on.
/// </summary>
public static class PublisherAnalytics
{
    public const string C_FILE_NAME = "analytics.jsonl";
    /// <summary>The older reports, kept once the file passes <see cref="C_ROTATE_BYTES"/>.</summary>
    public const string C_PREVIOUS_FILE_NAME = "analytics.prev.jsonl";
    /// <summary>Size at which the file is moved aside and started afresh (one old file is kept).</summary>
    public const long C_ROTATE_BYTES = 1024 * 1024;
    public const string C_GAME_START = "game_start";
    public const string C_LEVEL_START = "level_start";
    public const string C_LEVEL_COMPLETE = "level_complete";
    public const string C_LEVEL_FAIL = "level_fail";

    static bool s_failureLogged;

    static PublisherAnalytics() => EngineReset.Register(() => { s_failureLogged = false; Reported = null; Muted = false; });

    /// <summary>Raised for every report (kind, level, attempt); the tests and the log listen.</summary>
    public static event Action<string, int?, int?>? Reported;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, C_FILE_NAME);

    /// <summary>True while nothing may be reported (a replay repeats a run that was reported already).</summary>
    public static bool Muted { get; set; }

    public static void Report(string kind, int? level = null, int? attempt = null)
    {
        if (Muted) return;
        Reported?.Invoke(kind, level, attempt);
        var line = new Dictionary<string, object?> { ["kind"] = kind };
        if (level != null) line["level"] = level;
        if (attempt != null) line["attempt"] = attempt;
        line["time"] = DateTime.UtcNow.ToString("O");
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length >= C_ROTATE_BYTES)
                File.Move(FilePath, Path.Combine(Application.PersistentDataPath, C_PREVIOUS_FILE_NAME), overwrite: true);
            File.AppendAllText(FilePath, JsonSerializer.Serialize(line) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (s_failureLogged) return;
            s_failureLogged = true;
            Log.Warning($"analytics: cannot write {FilePath}: {e.Message}");
        }
    }
}
