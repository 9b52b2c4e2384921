namespace Roombreak.Engine;

/// <summary>
/// Where the content folder is. Found by walking up from the program's folder (and then the
/// working folder) to the first folder holding "content/scenes"; the app or a test may set it.
/// </summary>
public static class ContentRoot
{
    static string? s_path;

    /// <summary>Full path of the content folder.</summary>
    public static string Path
    {
        get => s_path ??= Find() ?? throw new DirectoryNotFoundException("cannot find the content folder (a folder 'content' with 'scenes' inside) above " + AppContext.BaseDirectory);
        set => s_path = System.IO.Path.GetFullPath(value);
    }

    /// <summary>Forgets a path set by a test, so the next read finds the folder again.</summary>
    public static void Reset() => s_path = null;

    /// <summary>The display form of a content file: "content/scenes/Main.json".</summary>
    public static string Display(string fullPath)
    {
        string rel = System.IO.Path.GetRelativePath(Path, fullPath).Replace('\\', '/');
        return rel.StartsWith("..", StringComparison.Ordinal) ? fullPath : "content/" + rel;
    }

    static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string c = System.IO.Path.Combine(d.FullName, "content");
                if (Directory.Exists(System.IO.Path.Combine(c, "scenes"))) return c;
            }
        }
        return null;
    }
}
