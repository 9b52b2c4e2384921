using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The publisher's analytics, kept on this machine: one JSON object per report appended to
/// analytics.jsonl in the data folder, which is moved aside to analytics.prev.jsonl at about 1 MB
/// so it never grows without end. A report that cannot be written is logged once and dropped;
/// the game goes on. With the saves' background writer (the app) the lines wait in memory and
/// reach the file at the next main-scene start or when the saves are flushed for good, so a
/// level's start and end touch no file.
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
    // Lines not yet in the file, formatted into reused buffers.
    static readonly ArrayBufferWriter<byte> s_unwritten = new(1024);
    static Utf8JsonWriter? s_json;

    static PublisherAnalytics()
    {
        EngineReset.Register(() => { s_failureLogged = false; Reported = null; Muted = false; s_unwritten.ResetWrittenCount(); });
        GameSaverBase.OnFlush += wait => { if (wait) WritePending(); };
    }

    /// <summary>Raised for every report (kind, level, attempt); the tests and the log listen.</summary>
    public static event Action<string, int?, int?>? Reported;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, C_FILE_NAME);

    /// <summary>True while nothing may be reported (a replay repeats a run that was reported already).</summary>
    public static bool Muted { get; set; }

    public static void Report(string kind, int? level = null, int? attempt = null)
    {
        if (Muted) return;
        Reported?.Invoke(kind, level, attempt);
        if (s_json == null) s_json = new Utf8JsonWriter(s_unwritten);
        else s_json.Reset(s_unwritten);
        s_json.WriteStartObject();
        s_json.WriteString("kind", kind);
        if (level != null) s_json.WriteNumber("level", level.Value);
        if (attempt != null) s_json.WriteNumber("attempt", attempt.Value);
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int n, "O", CultureInfo.InvariantCulture);
        s_json.WriteString("time", time[..n]);
        s_json.WriteEndObject();
        s_json.Flush();
        s_unwritten.Write("\n"u8);
        if (!GameSaverBase.UseBackgroundWriter) WritePending();
    }

    /// <summary>Appends the lines not yet in the file (the main scene's start and the final flush call it).</summary>
    public static void WritePending()
    {
        if (s_unwritten.WrittenCount == 0) return;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length >= C_ROTATE_BYTES)
                File.Move(FilePath, Path.Combine(Application.PersistentDataPath, C_PREVIOUS_FILE_NAME), overwrite: true);
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
                stream.Write(s_unwritten.WrittenSpan);
            s_unwritten.ResetWrittenCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_unwritten.ResetWrittenCount();
            if (s_failureLogged) return;
            s_failureLogged = true;
            Log.Warning($"analytics: cannot write {FilePath}: {e.Message}");
        }
    }
}
