namespace Roombreak.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogSeverity
{
    /// <summary>Worth knowing.</summary>
    Info,
    /// <summary>Something looks wrong; play goes on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>
/// The engine's log: every line goes to standard error and, once <see cref="OpenFile"/> has been
/// called, to a log file. Tests can read <see cref="Recent"/> or hook <see cref="Written"/>.
/// </summary>
public static class Log
{
    const int C_RECENT_LINES = 200;
    static readonly Queue<string> s_recent = new();
    static StreamWriter? s_file;
    // Background writers (the save) log from their own thread.
    static readonly object s_gate = new();

    /// <summary>Called for every line written (severity, message).</summary>
    public static event Action<LogSeverity, string>? Written;

    /// <summary>Whether lines are echoed to standard error (tests turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Errors written since start-up (or the last reset).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>The last lines written, oldest first.</summary>
    public static IReadOnlyCollection<string> Recent
    {
        get { lock (s_gate) return s_recent.ToArray(); }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogSeverity.Info, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogSeverity.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Writes an error line with the exception and its stack (a content fault: its message only).</summary>
    public static void Exception(Exception e, string context)
    {
        // A content fault is the file's, not the code's: its message names file and place, a stack trace adds nothing.
        var content = e as ContentException ?? e.InnerException as ContentException;
        if (content != null) Write(LogSeverity.Error, $"{context}: {content.Message}");
        else Write(LogSeverity.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Writes a line of that severity to the recent lines, standard error and the log file.</summary>
    public static void Write(LogSeverity severity, string message)
    {
        string line = $"[{severity.ToString().ToUpperInvariant()}] {message}";
        lock (s_gate)
        {
            if (severity == LogSeverity.Error) ErrorCount++;
            s_recent.Enqueue(line);
            while (s_recent.Count > C_RECENT_LINES) s_recent.Dequeue();
            if (ToStandardError) Console.Error.WriteLine(line);
            if (s_file != null)
            {
                try { s_file.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"); }
                catch (IOException) { s_file = null; }
            }
        }
        Written?.Invoke(severity, message);
    }

    /// <summary>
    /// Starts copying the log into <paramref name="path"/>. The previous run's file is kept beside
    /// it as "log.prev.txt" (for "x/log.txt"), replacing the one before, so a crash report survives
    /// one restart.
    /// </summary>
    public static bool OpenFile(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
            s_file = new StreamWriter(path, append: false) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"cannot write the log file {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Where <see cref="OpenFile"/> keeps the previous run's log: "log.txt" becomes "log.prev.txt".</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".prev" + Path.GetExtension(path));

    /// <summary>Closes the log file; later lines go only to the recent lines and standard error.</summary>
    public static void CloseFile()
    {
        s_file?.Dispose();
        s_file = null;
    }

    /// <summary>Forgets counts and recent lines (tests).</summary>
    public static void ResetForTests()
    {
        lock (s_gate)
        {
            ErrorCount = 0;
            s_recent.Clear();
        }
        Written = null;
    }
}
