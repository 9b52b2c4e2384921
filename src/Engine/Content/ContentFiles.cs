using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>
/// The index of files under the content folder. Lookups go through the index only, so a name
/// from a file or a flag can never reach a file outside the content folder.
/// </summary>
public static class ContentFiles
{
    static Dictionary<string, string>? s_index;
    static readonly Dictionary<string, JsonElement> s_parsed = new(StringComparer.OrdinalIgnoreCase);

    static Dictionary<string, string> Index => s_index ??= BuildIndex();

    static Dictionary<string, string> BuildIndex()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string root = ContentRoot.Path;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(root, f).Replace('\\', '/')] = f;
        return map;
    }

    /// <summary>Relative paths ("scenes/Main.json") of every content file under <paramref name="folder"/> with that extension.</summary>
    public static IEnumerable<string> List(string folder, string extension = ".json")
    {
        string prefix = folder.TrimEnd('/') + "/";
        return Index.Keys
            .Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && k.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            .OrderBy(k => k, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>True when the content has that file (a path below content/).</summary>
    public static bool Exists(string relativePath) => Index.ContainsKey(Normalize(relativePath));

    /// <summary>Full path of a content file, or null when the index has none of that name.</summary>
    public static string? FullPath(string relativePath) => Index.GetValueOrDefault(Normalize(relativePath));

    /// <summary>"content/..." form for messages.</summary>
    public static string Display(string relativePath) => "content/" + Normalize(relativePath);

    static string Normalize(string p) => p.Replace('\\', '/').TrimStart('/');

    /// <summary>The parsed JSON root of a content file (cached). Throws ContentException naming the file.</summary>
    public static JsonElement Json(string relativePath, string? referencedFrom = null)
    {
        string key = Normalize(relativePath);
        if (s_parsed.TryGetValue(key, out var cached)) return cached;
        string? full = FullPath(key);
        if (full == null)
            throw new ContentException(referencedFrom ?? Display(key), "", $"no content file '{key}'");
        byte[] bytes = ReadChecked(full, Display(key));
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement.Clone();
            s_parsed[key] = root;
            return root;
        }
        catch (JsonException e)
        {
            throw new ContentException(Display(key), $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {FirstLine(e.Message)}");
        }
    }

    /// <summary>The largest content text file read (a JSON file or a shader); bigger ones are refused, not loaded.</summary>
    public const long C_MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>
    /// The bytes of a content text file, refused with the file (and line and column) named when it
    /// is larger than <see cref="C_MAX_FILE_BYTES"/>, cannot be read or is not valid UTF-8.
    /// </summary>
    public static byte[] ReadChecked(string fullPath, string display, long maxBytes = C_MAX_FILE_BYTES)
    {
        byte[] bytes;
        try
        {
            long length = new FileInfo(fullPath).Length;
            if (length > maxBytes)
                throw new ContentException(display, "", $"the file is {length / 1024} KB; content files are at most {maxBytes / (1024 * 1024)} MB");
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(display, "", $"cannot read: {e.Message}");
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            var (line, column) = FirstInvalidUtf8(bytes);
            throw new ContentException(display, $"line {line}, column {column}", "not valid UTF-8 text (save the file as UTF-8)");
        }
        return bytes;
    }

    /// <summary>The bytes of a binary content file (a sound), refused with the file named when larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBinary(string fullPath, string display, long maxBytes)
    {
        long length = new FileInfo(fullPath).Length;
        if (length > maxBytes)
            throw new ContentException(display, "", $"the file is {length / (1024 * 1024)} MB; at most {maxBytes / (1024 * 1024)} MB");
        return File.ReadAllBytes(fullPath);
    }

    /// <summary>As <see cref="ReadChecked"/>, as text (a leading byte-order mark dropped).</summary>
    public static string ReadText(string fullPath, string display)
    {
        var bytes = ReadChecked(fullPath, display);
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    static (int line, int column) FirstInvalidUtf8(byte[] bytes)
    {
        int line = 1, column = 1, i = 0;
        while (i < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) break;
            if (rune.Value == '\n') { line++; column = 1; }
            else column++;
            i += used;
        }
        return (line, column);
    }

    /// <summary>
    /// Whether <paramref name="name"/> can name a file inside one content folder: not empty, no
    /// folder separators, not "." or "..", not rooted. Names from data never reach other folders.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..") && !Path.IsPathRooted(name);

    static string FirstLine(string s)
    {
        int i = s.IndexOf(" LineNumber", StringComparison.Ordinal);
        return i > 0 ? s[..i].TrimEnd('.', ' ') : s;
    }

    /// <summary>Forgets the index and parsed files (a new content root, or files changed on disc).</summary>
    public static void Reset()
    {
        s_index = null;
        s_parsed.Clear();
    }
}
