namespace Roombreak.Engine;

/// <summary>What <see cref="AtomicFile.Load{T}"/> found.</summary>
public enum AtomicLoad
{
    /// <summary>No file: start from defaults.</summary>
    Missing,

    /// <summary>The file was read and parsed.</summary>
    Loaded,

    /// <summary>The bytes did not decode or parse; they were moved aside (<see cref="AtomicLoadResult.KeptAs"/>) when that was possible.</summary>
    Unreadable,

    /// <summary>Something is there but cannot be read (permissions, a folder in its place, an I/O error); it was left as it is.</summary>
    Inaccessible,
}

/// <summary>The outcome of a load: what was found, where damaged bytes were kept, and why.</summary>
public readonly record struct AtomicLoadResult(AtomicLoad Kind, string? KeptAs, string? Problem);

/// <summary>
/// Files that are never seen half written: a write goes to a temporary file beside the target,
/// is flushed to the disc and then renamed over the target, so the target always holds either
/// the old or the new bytes whole. A file that cannot be parsed is renamed aside (a rename needs
/// no free space) so that nothing the player owns is lost when defaults replace it.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the file a write goes to before it replaces the real one.</summary>
    public const string C_TEMP_SUFFIX = ".tmp";
    /// <summary>The suffix a file that could not be read is kept under.</summary>
    public const string C_UNREADABLE_SUFFIX = ".unreadable";

    /// <summary>Files bigger than this are never read into memory; they count as unreadable.</summary>
    public const long C_DEFAULT_MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>Writes <paramref name="bytes"/> as the whole new content of <paramref name="path"/>, creating its folder. File-system failures reach the caller; the old file is then untouched.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, OpenTemp);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, with the temporary file opened by <paramref name="openTemp"/> (tests inject faults this way).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream> openTemp)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        string temp = path + C_TEMP_SUFFIX;
        try
        {
            using (var stream = openTemp(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> and hands its bytes to <paramref name="parse"/>. Any exception
    /// from <paramref name="parse"/> (or a file over <paramref name="maxBytes"/>) makes the file
    /// unreadable: it is moved aside as PATH.unreadable (PATH.unreadable.2, ... when taken).
    /// A file that cannot be read at all is left where it is. Never throws for what is on disc.
    /// </summary>
    public static AtomicLoadResult Load<T>(string path, Func<byte[], T> parse, out T? value, long maxBytes = C_DEFAULT_MAX_BYTES)
    {
        value = default;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return new(AtomicLoad.Inaccessible, null, "a folder is in its place");
            if (!File.Exists(path)) return new(AtomicLoad.Missing, null, null);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            bytes = ReadAtMost(stream, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(AtomicLoad.Inaccessible, null, e.Message);
        }
        if (bytes.Length > maxBytes)
            return Unreadable(path, $"larger than {maxBytes / (1024 * 1024)} MB");
        try
        {
            value = parse(bytes);
            return new(AtomicLoad.Loaded, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            value = default;
            return Unreadable(path, e.Message);
        }
    }

    /// <summary>Moves <paramref name="path"/> aside under the first free PATH.unreadable[.N]; null when the rename failed.</summary>
    public static string? KeepAside(string path, out string? problem)
    {
        problem = null;
        try
        {
            string kept = path + C_UNREADABLE_SUFFIX;
            for (int n = 2; Path.Exists(kept); n++) kept = $"{path}{C_UNREADABLE_SUFFIX}.{n}";
            if (Directory.Exists(path)) Directory.Move(path, kept);
            else File.Move(path, kept, overwrite: false);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    static AtomicLoadResult Unreadable(string path, string problem)
    {
        string? kept = KeepAside(path, out string? moveProblem);
        return new(AtomicLoad.Unreadable, kept, kept == null ? $"{problem}; cannot move it aside: {moveProblem}" : problem);
    }

    // Reads one byte past the limit at most, so an oversized file is recognised without being loaded.
    static byte[] ReadAtMost(Stream stream, long maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) break;
        }
        return buffer.ToArray();
    }

    /// <summary>Opens the temporary file of a write: created or emptied, nobody else may open it meanwhile.</summary>
    public static Stream OpenTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
