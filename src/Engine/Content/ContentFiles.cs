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
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement.Clone();
            s_parsed[key] = root;
            return root;
        }
        catch (JsonException e)
        {
            throw new ContentException(Display(key), $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {FirstLine(e.Message)}");
        }
        catch (IOException e)
        {
            throw new ContentException(Display(key), "", $"cannot read: {e.Message}");
        }
    }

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
