/*
 * Runs the program's own content check, and a headless game, on deliberately damaged copies of the
 * repository's content. Every test case gets a new instance, whose constructor copies the content
 * to a fresh temp folder, so damage never carries over to the next case. A fault's name from the
 * Faults table picks the damage in the switch, Check runs Program.Main in process with the error
 * stream captured, and the exit code and message are compared with the table. The console and the
 * engine's static state are shared by the process, so both are put back after each run.
 */
using System.Text;
using Roombreak.Engine;

namespace Roombreak.App.Tests;

/// <summary>Damaged content through the shipped check: each fault exits 3 with the file and the place named, never a hang or a stack trace.</summary>
public sealed class ContentCheckFaultTests : IDisposable
{
    /// <summary>
    /// Looked up once for the class; if the search throws, every test here fails with it.
    /// </summary>
    static readonly string s_repositoryContent = FindContent();
    readonly string _root = Path.Combine(Path.GetTempPath(), "roombreak-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept one level below the root, so a test can put a file beside the content folder that is
    /// real but outside it.
    /// </summary>
    string Content => Path.Combine(_root, "content");

    public ContentCheckFaultTests()
    {
        foreach (var f in Directory.EnumerateFiles(s_repositoryContent, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder tree, so references between content files still
            // resolve in the copy.
            string to = Path.Combine(Content, Path.GetRelativePath(s_repositoryContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        EngineReset.All();
        ContentRoot.Reset();
        Log.ResetForTests();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the drive root. It looks for the main scene and not
    /// just a folder called content, so an unrelated folder of that name is passed over.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "Main.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository content above " + AppContext.BaseDirectory);
    }

    void Replace(string file, string from, string to)
    {
        string path = Path.Combine(Content, file);
        string text = File.ReadAllText(path);
        // If the shipped file no longer holds this text, the test stops here instead of running
        // the check on undamaged content. Every occurrence is replaced, not just the first.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// Works on bytes because writing a string as text could not produce invalid UTF-8. Only the
    /// first match changes, and its length is counted in characters, so the searched text must be
    /// ASCII.
    /// </summary>
    void ReplaceBytes(string file, string from, byte[] to)
    {
        string path = Path.Combine(Content, file);
        byte[] text = File.ReadAllBytes(path);
        int at = text.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        Assert.True(at >= 0, from);
        File.WriteAllBytes(path, [.. text[..at], .. to, .. text[(at + from.Length)..]]);
    }

    (int code, string err) Check()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            int code = Program.Main(["--validate-content", "--content-dir", Content]);
            return (code, err.ToString());
        }
        finally
        {
            // Restored even when Main throws, or later tests would write into this run's buffer.
            Console.SetError(old);
        }
    }

    /// <summary>
    /// The first string must equal a case label in the test's switch, and the second is the message
    /// expected, cut at each "…" into parts that must appear in that order.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "invalid UTF-8 in a level name", "content/config/Levels.json: line …: not valid UTF-8" },
        { "invalid UTF-8 in project.json", "content/project.json: line" },
        { "a level name with a typo", "content/config/Levels.json: levels[1]: 'Levle02' is not a level scene" },
        { "a level name that is a path", "content/config/Levels.json: levels[0]: '../scenes/Main' is not a level scene" },
        { "the main scene as a level", "content/config/Levels.json: levels[2]: 'Main' is not a level scene (it is the main scene)" },
        { "a health count of 2147483647", "content/config/enemies/Grunt.json: _healthCount: 2147483647 is out of range" },
        { "a position near 1e29", "content/scenes/levels/Level01.json: objects[…].position[2]: 1E+29 is out of range (allowed -10000 to 10000)" },
        { "a force of 3.4e38", "content/config/weapons/Rifle.json: _bulletForce: 3.4E+38 is out of range" },
        { "a controller name outside content", "content/scenes/Main.json: objects[…].RuntimeController: no animator controller '../../outside'" },
        { "a sound name outside content", "content/templates/combat/Explosion.json: components[" },
        { "templates nesting six copies nine deep", "more than 20000 objects" },
        { "an array of 200,000 names", "content/config/Levels.json: levels: an array of 200000 entries; at most 10000" },
        { "a file over 4 MB", "content/config/Levels.json: the file is" },
        { "a pool bullet without its Bullet", "content/templates/combat/ObjectsPool.json: components[0]._bulletTemplate: the template 'templates/combat/Shell.json' has no Bullet" },
        { "a damaged sound recipe a gun plays", "content/audio/smg_reload.json: Layers[0].Kind" },
        { "levels: null", "content/config/Levels.json: levels: must be an array ([] for none), not null" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_content_fault_is_refused_by_the_check_naming_file_and_place(string fault, string expected)
    {
        switch (fault)
        {
            // The byte 0xFF cannot occur anywhere in UTF-8.
            case "invalid UTF-8 in a level name": ReplaceBytes("config/Levels.json", "Level01", [.. "Lev"u8, 0xFF, .. "el01"u8]); break;
            // 0xC3 opens a two-byte sequence and needs a byte from 0x80 to 0xBF after it; 0x28 is
            // not one.
            case "invalid UTF-8 in project.json": ReplaceBytes("project.json", "Player", [.. "Pla"u8, 0xC3, 0x28, .. "yer"u8]); break;
            case "a level name with a typo": Replace("config/Levels.json", "\"Level02\"", "\"Levle02\""); break;
            case "a level name that is a path": Replace("config/Levels.json", "\"Level01\"", "\"../scenes/Main\""); break;
            case "the main scene as a level": Replace("config/Levels.json", "\"Level03\"", "\"Main\""); break;
            // The largest int still parses as a number, so only a range check can refuse it.
            case "a health count of 2147483647": Replace("config/enemies/Grunt.json", "\"_healthCount\": 1", "\"_healthCount\": 2147483647"); break;
            case "a position near 1e29": Replace("scenes/levels/Level01.json", "\"position\": [0, 0, 0]}", "\"position\": [0, 0, 1e29]}"); break;
            // Just under the largest float, about 3.403e38, so the value is finite and has to be
            // caught by its range.
            case "a force of 3.4e38": Replace("config/weapons/Rifle.json", "\"_bulletForce\": 70", "\"_bulletForce\": 3.4e38"); break;
            case "a controller name outside content":
                // Seen from content/animation, "../../outside" leads to this copy. The file exists
                // and is a working controller, so the refusal must come from the name and not from
                // a missing file.
                File.Copy(Path.Combine(Content, "animation", "Player.json"), Path.Combine(_root, "outside.json"));
                Replace("scenes/Main.json", "\"RuntimeController\": \"Player\"", "\"RuntimeController\": \"../../outside\"");
                break;
            case "a sound name outside content":
                // As with the controller, the name leads from content/audio to a real, playable
                // file.
                File.WriteAllBytes(Path.Combine(_root, "outside.wav"), Wav());
                Replace("templates/combat/Explosion.json", "\"_sound\": \"explosion\"", "\"_sound\": \"../../outside\"");
                break;
            case "templates nesting six copies nine deep":
                // n0 is a single object and each later template holds six of the one before: n5
                // makes 9,331 objects, n6 already 55,987 and n8 over two million. Each file stays
                // tiny, so only counting while expanding can stop it.
                for (int i = 0; i < 9; i++)
                {
                    string children = i == 0 ? "" : string.Join(",", Enumerable.Repeat($"{{\"template\":\"templates/n{i - 1}.json\"}}", 6));
                    File.WriteAllText(Path.Combine(Content, "templates", $"n{i}.json"), $"{{\"name\":\"n{i}\",\"children\":[{children}]}}");
                }
                break;
            case "an array of 200,000 names":
                // Each entry takes ten bytes with its quotes and comma, about 2 MB in all. That
                // stays under the file size limit, so the limit on entries is the one that
                // answers.
                File.WriteAllText(Path.Combine(Content, "config", "Levels.json"),
                    $"{{\"type\":\"LevelContainer\",\"levels\":[{string.Join(",", Enumerable.Repeat("\"Level01\"", 200_000))}]}}");
                break;
            // The padding goes inside a comment string, so the JSON stays well formed and size is
            // its only fault.
            case "a file over 4 MB": Replace("config/Levels.json", "\"comment\": \"", "\"comment\": \"" + new string('x', 4_300_000)); break;
            // The shell template exists, so the reference resolves and the missing component is
            // what gets reported.
            case "a pool bullet without its Bullet": Replace("templates/combat/ObjectsPool.json", "\"_bulletTemplate\": \"templates/combat/Bullet.json\"", "\"_bulletTemplate\": \"templates/combat/Shell.json\""); break;
            case "a damaged sound recipe a gun plays": Replace("audio/smg_reload.json", "\"Kind\": \"Noise\"", "\"Kind\": \"Nois\""); break;
            case "levels: null": File.WriteAllText(Path.Combine(Content, "config", "Levels.json"), "{ \"type\": \"LevelContainer\", \"levels\": null }"); break;
            // Reached when the table gains a fault that has no damage written for it.
            default: throw new InvalidOperationException(fault);
        }

        var (code, err) = Check();

        Assert.True(code == Program.C_EXIT_CONTENT, $"{fault}: exit {code}\n{err}");
        Assert.True(ContainsInOrder(err, expected.Split('…')), $"{fault}: expected '{expected}' in\n{err}");
        // .NET starts each line of a stack trace this way, so a match means an exception was
        // printed raw.
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("NullReferenceException", err);
    }

    [Theory]
    [InlineData("a broken reference", "\"ref\": \"start\"", "\"ref\": \"nowhere\"")]
    [InlineData("no level on a root object", null, null)]
    public void A_level_that_cannot_be_played_ends_a_headless_run_with_exit_3_instead_of_freezing(string what, string? from, string? to)
    {
        // A null search text means the whole level is replaced, here by valid JSON whose only
        // object carries no level.
        if (from != null) Replace("scenes/levels/Level01.json", from, to!);
        else File.WriteAllText(Path.Combine(Content, "scenes", "levels", "Level01.json"), "{ \"objects\": [ { \"id\": \"floor\" } ] }");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            // The frame limit keeps a frozen game from hanging the test: it would run out of
            // frames and fail the checks on exit code and closing message below.
            code = Program.Main(["--headless", "--frames", "3000", "--data-dir", Path.Combine(_root, "data"), "--content-dir", Content]);
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.True(code == Program.C_EXIT_CONTENT, $"{what}: exit {code}\n{err}");
        // Single also fails when two lines report the problem, so the level is named in exactly
        // one.
        Assert.Contains("Level01", err.ToString().Split('\n').Single(l => l.Contains("cannot be", StringComparison.Ordinal)));
        Assert.DoesNotContain("headless run ended after 3000 frames", err.ToString());
    }

    // "…" in an expected line stands for a place that moves as the shipped files change.
    static bool ContainsInOrder(string text, string[] parts)
    {
        int at = 0;
        foreach (var p in parts)
        {
            at = text.IndexOf(p, at, StringComparison.Ordinal);
            if (at < 0) return false;
            at += p.Length;
        }
        return true;
    }

    // A short, valid 8-bit mono WAV.
    static byte[] Wav()
    {
        var data = new byte[800];
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36, plus 800 samples. The u8 literals are written raw, while
        // a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        // The casts fix the field widths, since BinaryWriter writes as many bytes as the type has:
        // PCM, one channel, 8000 samples and 8000 bytes a second, one byte per frame, 8 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return m.ToArray();
    }
}
