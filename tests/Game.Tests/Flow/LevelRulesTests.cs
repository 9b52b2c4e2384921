/*
 * Runs LevelRules.Validate on the shipped content, which must give no problems, and on copies that
 * each carry one deliberate fault, which must be reported. BadFixtures lists the faults with the
 * file and text expected in the report, and UseContentCopy makes the copy and puts the fault in.
 * The JSON helpers find and change nodes by id or position, so they depend on how Level01 and the
 * Chest template are laid out.
 */
using System.Text.Json.Nodes;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

/// <summary>
/// The game-rule checks of --validate-content: the shipped levels pass, and a copy of the content
/// with one level (or gun) broken in one way is refused with the file and the place named.
/// </summary>
public sealed class LevelRulesTests : GameTest
{
    [Fact]
    public void The_shipped_levels_keep_every_rule()
    {
        UseRepositoryContent();
        Assert.Empty(LevelRules.Validate());
    }

    /// <summary>
    /// Each row holds the fault, the file to be blamed and a fragment of the message. The fault's
    /// name is also the case label in UseContentCopy, so the two must match exactly; an unknown
    /// name throws.
    /// </summary>
    public static TheoryData<string, string, string> BadFixtures => new()
    {
        { "an enemy authored invulnerable", "scenes/levels/Level01.json", "Stage 1/Enemies/Enemy: this enemy can never be damaged" },
        { "an enemy on a layer the player's bullets pass", "scenes/levels/Level01.json", "can never be damaged (no collider beside its health on a layer" },
        { "a room with no enemies and no auto-complete", "scenes/levels/Level01.json", "Stage 2: nothing completes this stage (it has no enemies and _autoComplete is off)" },
        { "a chest with no reward switched on", "scenes/levels/Level01.json", "Stage 2/Chest: the chest has no active reward" },
        { "a chest whose kick opens nothing", "scenes/levels/Level01.json", "Stage 2/Chest: kicking the chest does not start its payout" },
        { "a wall across the first room", "scenes/levels/Level01.json", "Stage 2: its door at (0, -13.1) cannot be reached on foot" },
        { "a floor raised 0.15 m", "scenes/levels/Level01.json", "a floor whose top is at 0.15 m" },
        { "a pistol without damage", "config/weapons/Pistol.json", "_damagePerBullet is 0: the gun can never kill" },
        { "a pistol with a 3 m range", "config/weapons/Pistol.json", "_shootDistance 3 m: the first gun cannot reach" },
        { "three marks for two rooms", "scenes/levels/Level01.json", "DoorKickLevel._stagesCount is 3, but a play through Stage 1 > Stage 2 passes 2 room(s)" },
    };

    [Theory]
    [MemberData(nameof(BadFixtures))]
    public void A_level_that_breaks_a_rule_is_refused_naming_its_file_and_place(string fault, string file, string expected)
    {
        UseContentCopy(fault);
        var problems = LevelRules.Validate().ToList();
        // File and fragment must appear in the same problem. Further problems are allowed, since
        // one fault can break several rules, and a failure prints them all.
        Assert.True(problems.Any(p => p.StartsWith("content/" + file + ": ", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected \"{expected}\" in {file}; got:\n{string.Join("\n", problems)}");
    }

    /// <summary>A copy of the shipped content with only Level01 in the list and one fault put in.</summary>
    void UseContentCopy(string fault)
    {
        ContentRoot.Reset();
        string copy = Path.Combine(DataDir, "content");
        // ContentRoot.Path is the source here, so it may be pointed at the copy only after this
        // call.
        Copy(ContentRoot.Path, copy);
        ContentRoot.Path = copy;
        // With a single level in the list, the other levels are left out of the check.
        Edit(copy, "config/Levels.json", root => root["levels"] = new JsonArray("Level01"));
        const string level = "scenes/levels/Level01.json";
        switch (fault)
        {
            case "an enemy authored invulnerable":
                Edit(copy, level, root => ById(root, "s1e1")["overrides"] = new JsonObject { ["HealthSystem._canBeDamaged"] = false });
                break;
            case "an enemy on a layer the player's bullets pass":
                Edit(copy, level, root => ById(root, "s1e1")["layer"] = "Ignore Raycast");
                break;
            case "a room with no enemies and no auto-complete":
                // The room's _autoComplete is off, so once its enemies are gone nothing can
                // complete it.
                Edit(copy, level, root => ById(root, "s2enemies")["children"] = new JsonArray());
                break;
            case "a chest with no reward switched on":
                Edit(copy, level, root => ById(root, "s2chest")["overrides"] = new JsonObject { ["health/active"] = false });
                break;
            case "a chest whose kick opens nothing":
                // the chest template's kick wired only to its sound
                Edit(copy, "templates/economy/Chest.json", root =>
                    root["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == "KickableObject")!["OnDoorKicked"] = new JsonArray());
                break;
            case "a wall across the first room":
                // The wall is 3.5 m high and centred at 1.75, so it stands on the floor at 0 and
                // reaches up to 3.5. At z -9 it cuts the way to the door at z -13.1.
                Edit(copy, level, root => Children(root).Add(Block(-9f, 1.75f, new JsonArray(10, 3.5, 0.4))));
                break;
            case "a floor raised 0.15 m":
                // The slab is 0.2 m thick and centred at 0.05, which puts its top at 0.05 + 0.1 =
                // 0.15 m, the height named in the expected message.
                Edit(copy, level, root => Children(root).Add(Block(-7f, 0.05f, new JsonArray(2, 0.2, 2))));
                break;
            case "a pistol without damage":
                Edit(copy, "config/weapons/Pistol.json", root => root["_damagePerBullet"] = 0);
                break;
            case "a pistol with a 3 m range":
                Edit(copy, "config/weapons/Pistol.json", root => root["_shootDistance"] = 3);
                break;
            case "three marks for two rooms":
                // Relies on DoorKickLevel being the first component of the first object in the
                // level file.
                Edit(copy, level, root => root["objects"]![0]!["components"]![0]!["_stagesCount"] = 3);
                break;
            default: throw new ArgumentException(fault);
        }
        // Comes after the edits, so the content is opened from the copy with the fault already in
        // it.
        Content.Init(typeof(GameCycleController).Assembly);
    }

    /// <summary>
    /// Builds new nodes on each call, because a JsonNode can belong to only one parent. The box is
    /// centred at x 0.
    /// </summary>
    static JsonObject Block(float z, float y, JsonArray scale) => new()
    {
        ["template"] = "templates/env/Box.json",
        ["position"] = new JsonArray(0, y, z),
        ["scale"] = scale,
    };

    static JsonArray Children(JsonNode root) => root["objects"]![0]!["children"]!.AsArray();

    static JsonObject ById(JsonNode root, string id) => Find(root, id) ?? throw new InvalidOperationException($"no object '{id}'");

    /// <summary>
    /// Searches depth first and returns the first object with the id, or null if there is none. An
    /// object is tested before its contents, and an id that is not a string is passed over by
    /// TryGetValue instead of throwing.
    /// </summary>
    static JsonObject? Find(JsonNode? node, string id) => node switch
    {
        JsonObject o when o["id"] is JsonValue v && v.TryGetValue(out string? s) && s == id => o,
        JsonObject o => o.Select(p => Find(p.Value, id)).FirstOrDefault(f => f != null),
        JsonArray a => a.Select(x => Find(x, id)).FirstOrDefault(f => f != null),
        _ => null,
    };

    /// <summary>
    /// The edit changes the parsed tree in place and the whole file is then rewritten.
    /// JsonNode.Parse with default options rejects comments and trailing commas, so the file must
    /// be plain JSON.
    /// </summary>
    static void Edit(string root, string file, Action<JsonNode> edit)
    {
        string path = Path.Combine(root, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them. The target itself is not
    /// among the listed subfolders and needs its own call. An existing target file makes the copy
    /// throw.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
