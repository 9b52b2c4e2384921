/*
 * Keeps the JSON schemas in content/schema in step with the game's types and the shipped content
 * in step with the schemas. One test builds the schemas from the game assembly and compares them
 * with the files, another validates each shipped file against its schema, and the last feeds the
 * scene schema small scenes with one mistake each. The validating tests go through Problems, which
 * takes its parsed schema from a cache shared by all test cases.
 */
using System.Text.Json;
using Json.Schema;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Authoring;

/// <summary>The committed schemas (content/schema) are the ones the game writes, and every shipped file passes its own.</summary>
public class ContentSchemaTests : GameTest
{
    const string C_FIX = "run: dotnet run --project src/App -c Release -- --write-schema";

    /// <summary>
    /// Must run before SchemaFolder is read, since that path is worked out from ContentRoot on
    /// every access.
    /// </summary>
    public ContentSchemaTests() => UseRepositoryContent();

    static string SchemaFolder => Path.Combine(ContentRoot.Path, ContentSchema.C_FOLDER);

    [Fact]
    public void The_committed_schema_is_what_the_game_writes_now()
    {
        var expected = ContentSchema.Build(typeof(GameCycleController).Assembly);
        // A schema is stale when its file is missing or its text differs in any character, line
        // ends included; the existence check comes first because reading a missing file would
        // throw.
        var stale = expected.Where(f => !File.Exists(Path.Combine(SchemaFolder, f.Key)) || File.ReadAllText(Path.Combine(SchemaFolder, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        // Catches the opposite case: a file left in the folder that the game no longer writes.
        var extra = Directory.GetFiles(SchemaFolder).Select(Path.GetFileName).Where(n => !expected.ContainsKey(n!)).ToList();
        Assert.True(stale.Count == 0 && extra.Count == 0, $"content/schema is stale ({string.Join(", ", stale.Concat(extra!))}); {C_FIX}");
    }

    /// <summary>
    /// Supplies the cases of the test below. It is static and runs without the constructor, so it
    /// finds the folder through FindContent and not through ContentRoot.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(FindContent(), "*.json", SearchOption.AllDirectories).Order())
        {
            // Windows gives backslashes here, while SchemaFor and the case names use forward
            // slashes.
            string rel = Path.GetRelativePath(FindContent(), f).Replace('\\', '/');
            // Files that have no schema are left out, which is why the test may treat SchemaFor as
            // non-null.
            if (ContentSchema.SchemaFor(rel) != null) data.Add(rel);
        }
        return data;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds content/scenes/Main.json.
    /// Looking for that file and not just for a folder named content passes over unrelated folders
    /// of the same name.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "Main.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    static readonly Dictionary<string, JsonSchema> s_schemas = new();

    static JsonSchema SchemaOf(string file)
    {
        // Test classes may run in parallel and a Dictionary does not allow concurrent writes. The
        // lock also covers reading and parsing, so each schema is parsed once.
        lock (s_schemas)
        {
            if (!s_schemas.TryGetValue(file, out var schema))
                s_schemas[file] = schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(FindContent(), ContentSchema.C_FOLDER, file)));
            return schema;
        }
    }

    static List<string> Problems(string schemaFile, JsonElement doc)
    {
        // The List format returns all results in one flat list, each with its place in the
        // document, so no tree has to be walked. Each problem becomes "place: message", and
        // Distinct drops those reached by more than one route.
        var result = SchemaOf(schemaFile).Evaluate(doc, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid) return new();
        // a failing "if" only picks the case that applies: not a problem
        return (result.Details ?? new List<EvaluationResults>())
            .Where(d => d.Errors != null && !d.EvaluationPath.ToString().Contains("/if", StringComparison.Ordinal))
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))
            .Distinct().ToList();
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_names_its_schema_and_passes_it(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(FindContent(), file)));
        string expected = ContentSchema.SchemaFor(file)!;
        Assert.True(doc.RootElement.TryGetProperty(ContentSchema.C_KEY, out var named) && named.GetString() == expected,
            $"content/{file} must start with \"{ContentSchema.C_KEY}\": \"{expected}\" (an editor finds its schema there)");
        // Only the file name is kept, because SchemaOf looks it up in the schema folder itself.
        string schema = Path.GetFileName(expected);
        var problems = Problems(schema, doc.RootElement);
        // At most 8 problems are printed, since one mistake can fail several rules at once.
        Assert.True(problems.Count == 0, $"content/{file} against {schema}:\n" + string.Join("\n", problems.Take(8)));
    }

    // What an author gets wrong, and where the editor marks it.
    [Theory]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStage", "_hideEnemies": true } ] } ] }""", null)]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStage", "_hideEnemis": true } ] } ] }""", "/objects/0/components/0/_hideEnemis")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStage", "_hideEnemies": "yes" } ] } ] }""", "/objects/0/components/0/_hideEnemies")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStag" } ] } ] }""", "/objects/0/components/0/type")]
    [InlineData("""{ "objects": [ { "id": "a", "positon": [0, 0, 0] } ] }""", "/objects/0/positon")]
    [InlineData("""{ "objects": [ { "id": "a", "position": [0, 0] } ] }""", "/objects/0/position")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStage", "_stageDoor": "door1" } ] } ] }""", "/objects/0/components/0/_stageDoor")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "LevelStage", "OnStageStarted": [ { "target": "a/LevelStage" } ] } ] } ] }""", "/objects/0/components/0/OnStageStarted/0")]
    [InlineData("""{ "objects": [ { "template": "Enemy.json" } ] }""", "/objects/0/template")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "HumanoidRig", "BodyColor": "red" } ] } ] }""", "/objects/0/components/0/BodyColor")]
    public void The_scene_schema_marks_typical_mistakes_where_they_are(string scene, string? at)
    {
        using var doc = JsonDocument.Parse(scene);
        var problems = Problems("scene.schema.json", doc.RootElement);
        // A null place marks the valid scene, which guards against a schema that rejects
        // everything.
        if (at == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(at + ":", StringComparison.Ordinal));
    }
}
