namespace Roombreak.Engine.Tests;

/// <summary>A throwaway content folder for one test: write files, then <see cref="Init"/>.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "roombreak-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
    }

    public string Root { get; }

    public TempContent File(string relativePath, string text)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Points the engine at this folder and registers the test assembly's types.</summary>
    public void Init()
    {
        ContentRoot.Path = Root;
        Content.Init(typeof(TempContent).Assembly);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
