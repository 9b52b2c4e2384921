/*
 * Writes a damaged version of one shipped content file into a private copy of the content tree,
 * opens the copy and checks that the engine accepts the file or reports a proper content error.
 * Damaged generates the file name and bytes, and Holds runs one case. The cases run one after
 * another on the same copy, so each must put its file back before the next begins.
 */
using System.Text;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.ContentChecks;

/// <summary>
/// Damaged copies of shipped content files either load or are refused with a content error
/// naming a content file; never a raw exception. Seeded and bounded.
/// </summary>
public sealed partial class ContentLoadProperties : GameTest
{
    static readonly string[] s_files =
    {
        "scenes/levels/Level01.json", "templates/enemies/Enemy.json", "templates/combat/ObjectsPool.json",
        "config/weapons/Rifle.json", "config/Levels.json", "config/enemies/Grunt.json", "materials/Wood.json", "project.json",
    };

    /// <summary>
    /// Tokens that parse as JSON but are awkward for a typed reader: 1e39 is beyond float and
    /// -2147483649 is one below the int range.
    /// </summary>
    static readonly string[] s_tokens = { "1e39", "-1", "2147483647", "-2147483649", "0.0000001", "null", "\"../../x\"", "\"/etc/passwd\"", "[]", "{}", "\"\"", "true", "[1e30, 0, 0]" };

    readonly string _copy = Path.Combine(Path.GetTempPath(), "roombreak-content-props-" + Guid.NewGuid().ToString("N"));
    readonly string _shipped;

    public ContentLoadProperties()
    {
        UseRepositoryContent();
        _shipped = ContentRoot.Path;
        foreach (var f in Directory.EnumerateFiles(_shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_copy, Path.GetRelativePath(_shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_copy, recursive: true);
    }

    /// <summary>
    /// Matches an exception type name between colons, as in "content/a.json: FormatException: ...",
    /// where a raw exception was merely wrapped in a message.
    /// </summary>
    [GeneratedRegex(@": [A-Za-z]*Exception: ")]
    private static partial Regex RawException();

    /// <summary>
    /// Only ContentException is caught, so another exception type escapes and fails the property. A
    /// bad message is thrown rather than returned as false, to get its text into the test output.
    /// </summary>
    bool Holds(string file, byte[] bytes)
    {
        string path = Path.Combine(_copy, file);
        byte[] original = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes);
        try
        {
            ContentRoot.Path = _copy;
            string? problem;
            // project.json is read when the content is opened.
            try
            {
                Engine.Content.Init(typeof(GameCycleController).Assembly);
                problem = Engine.Content.CheckFile(file);
            }
            catch (ContentException e) { problem = e.Message; }
            if (problem == null) return true;
            bool named = problem.StartsWith("content/", StringComparison.Ordinal) && !RawException().IsMatch(problem);
            return named ? true : throw new Exception($"{file}: {problem}");
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }
    }

    /// <summary>
    /// Kind 0 cuts the file off, 1 inserts bytes, 2 deletes, 3 overwrites and 4 swaps in a token.
    /// Position 0 with kind 0 gives an empty file, and Math.Min keeps a deletion near the end
    /// within the array.
    /// </summary>
    static Gen<(string file, byte[] bytes)> Damaged() =>
        from file in Gen.Elements(s_files)
        let text = File.ReadAllBytes(Path.Combine(FindShipped(), file))
        from kind in Gen.Choose(0, 4)
        from at in Gen.Choose(0, text.Length - 1)
        from count in Gen.Choose(1, 6)
        from junk in Gen.ArrayOf(ArbMap.Default.GeneratorFor<byte>(), count)
        from token in Gen.Elements(s_tokens)
        select (file, kind switch
        {
            0 => text[..at],
            1 => [.. text[..at], .. junk, .. text[at..]],
            2 => [.. text[..at], .. text[Math.Min(text.Length, at + count)..]],
            3 => [.. text[..at], .. junk, .. text[Math.Min(text.Length, at + count)..]],
            _ => ReplaceValueAt(text, at, token),
        });

    // Replaces the JSON value after the first ':' at or past the position with a token, so the damage reaches the readers behind the parser.
    static byte[] ReplaceValueAt(byte[] text, int at, string token)
    {
        // For {"a":12,"b":3} with position 2 and token -1, the colon is at 4 and the value ends at
        // the comma at 7, giving {"a": -1,"b":3}. With no colon left the file stays as it was and
        // must load.
        int colon = Array.IndexOf(text, (byte)':', at);
        if (colon < 0) return text;
        int end = colon + 1;
        while (end < text.Length && text[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'\n')) end++;
        return [.. text[..(colon + 1)], .. Encoding.UTF8.GetBytes(" " + token), .. text[end..]];
    }

    static string FindShipped()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "Main.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository content");
    }

    /// <summary>
    /// The fixed replay seed draws the same cases on each run, so a failure can be repeated.
    /// </summary>
    [Property(MaxTest = 400, Replay = "(20270102,7)")]
    public Property Damaged_shipped_files_load_or_are_refused_naming_a_content_file() =>
        Prop.ForAll(Damaged().ToArbitrary(), c => Holds(c.file, c.bytes));
}
