namespace Roombreak.App;

/// <summary>Checks at start that the data folder can hold the save, so a run never plays on and loses the session.</summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="path"/> is (or can be made) a folder the game can write in; else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (File.Exists(full)) return "it is a file, not a folder";
            string probe = Path.Combine(Directory.CreateDirectory(Path.Combine(full, "Prog")).FullName, $".write-test-{Environment.ProcessId}");
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                f.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
