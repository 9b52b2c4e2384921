using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The game's own rules over the levels of the level list, checked by --validate-content: a level
/// must be one a player can finish, and keep what the code relies on. Each level scene is built on
/// its own (no main scene, no save touched), looked at and dropped. One message per problem,
/// naming the scene file and the object's place in it.
/// </summary>
public static partial class LevelRules
{
    const string C_LEVELS = "config/Levels.json";
    const string C_WEAPONS = "config/weapons/WeaponsList.json";
    // Floors within a step of 0 are stood on; leaps and walks land at 0.
    const float C_FLOOR_TOLERANCE = 0.01f;

    /// <summary>What one level scene taught the gun checks: where the player stands in each room and where its enemies are.</summary>
    sealed record Room(string File, string Place, Vector3 Stand, List<(Unit Enemy, string Place)> Enemies);

    public static IEnumerable<string> Validate()
    {
        // A level's components read the save (the lesson asks whether it was answered): they read
        // a scratch folder's, so checking content never touches the player's own.
        string dataPath = Application.PersistentDataPath;
        string scratch = Path.Combine(Path.GetTempPath(), "roombreak-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        Application.PersistentDataPath = scratch;
        try { return Check(); }
        finally
        {
            Application.PersistentDataPath = dataPath;
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static List<string> Check()
    {
        var problems = new List<string>();
        LevelContainer levels;
        try { levels = Content.Asset<LevelContainer>(C_LEVELS); }
        catch (ContentException) { return problems; } // the file check has named it
        var player = PlayerShots.Read();
        var rooms = new List<Room>();
        foreach (var field in levels.Levels)
        {
            string name = field.m_SceneName;
            string file = SceneFile(name);
            if (Content.FailedValidation(file)) continue; // the file check has named it
            var op = SceneManager.LoadScene(name);
            GameLoop.Tick(0f);
            if (op.Scene == null) continue; // the file check has named it
            var level = op.Scene.FindComponents<DoorKickLevel>().FirstOrDefault();
            if (level == null)
            {
                problems.Add($"{file}: no DoorKickLevel: the level manager cannot run this scene");
                continue;
            }
            var stages = level.GetComponentsInChildren<LevelStage>().ToList();
            CheckStages(file, level, stages, problems);
            CheckMarks(file, level, stages, problems);
            CheckEnemies(file, op.Scene, stages, player, rooms, problems);
            CheckChests(file, op.Scene, problems);
            CheckFloors(file, op.Scene, problems);
            CheckReach(file, op.Scene, level, stages, problems);
        }
        CheckGuns(rooms, problems);
        return problems;
    }

    static string SceneFile(string name)
    {
        string root = ContentRoot.Path;
        var path = Directory.EnumerateFiles(Path.Combine(root, "scenes"), name + ".json", SearchOption.AllDirectories).FirstOrDefault();
        return path != null ? ContentRoot.Display(path) : $"content/scenes/{name}.json";
    }

    /// <summary>The object's place in its scene: the names from its root down.</summary>
    static string Place(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static string At(Vector3 p) => $"({p.X:0.##}, {p.Z:0.##})";

    static void CheckStages(string file, DoorKickLevel level, List<LevelStage> stages, List<string> problems)
    {
        if (stages.Count == 0) problems.Add($"{file}: {Place(level.SceneObject)}: no LevelStage: the level can never be won");
        foreach (var stage in stages)
        {
            var choice = ChoiceOf(stage);
            string at = $"{file}: {Place(stage.SceneObject)}";
            if (choice != null)
            {
                if (choice._doors.Length == 0 || choice._doors.Any(d => d?.Stage == null))
                    problems.Add($"{at}: ChooseStageLogic._doors: a door of the choice leads to no stage");
                continue;
            }
            int enemies = stage.EnemyManager == null ? -1 : stage.EnemyManager.GetComponentsInChildren<Unit>().Length;
            bool byKills = stage.AutoFinish && enemies > 0;
            bool byItself = stage._autoComplete && enemies == 0;
            if (byKills || byItself) continue;
            string why = stage.EnemyManager == null ? "it has no _enemyManager"
                : enemies == 0 ? "it has no enemies and _autoComplete is off"
                : "_finishStageWhenAllEnemiesKilled is off and it is no door choice";
            problems.Add($"{at}: nothing completes this stage ({why}): the level can never be won");
        }
    }

    static ChooseStageLogic? ChoiceOf(LevelStage stage)
    {
        foreach (var c in stage.SceneObject.Scene.FindComponents<ChooseStageLogic>())
            if (c._stage == stage) return c;
        return null;
    }

    /// <summary>Every play through the level (each door of each choice) must pass as many rooms as the level has marks.</summary>
    static void CheckMarks(string file, DoorKickLevel level, List<LevelStage> stages, List<string> problems)
    {
        if (stages.Count == 0) return;
        var seen = new HashSet<int>();
        void Walk(int index, List<string> passed)
        {
            var stage = stages[index];
            passed.Add(stage.Name);
            var choice = ChoiceOf(stage);
            var next = new List<int>();
            if (choice != null)
            {
                foreach (var door in choice._doors)
                    if (door?.Stage is { } s && stages.IndexOf(s) is int i and >= 0) next.Add(i);
            }
            else if (!stage.IsFinalStage && index + 1 < stages.Count) next.Add(index + 1);

            if (next.Count == 0 || passed.Count > stages.Count)
            {
                if (passed.Count != level.StagesCount && seen.Add(passed.Count))
                    problems.Add($"{file}: {Place(level.SceneObject)}: DoorKickLevel._stagesCount is {level.StagesCount}, but a play through {string.Join(" > ", passed)} passes {passed.Count} room(s): its stage marks cannot all fill");
            }
            else
            {
                foreach (int i in next) Walk(i, new List<string>(passed));
            }
        }
        Walk(0, new List<string>());
    }

    static void CheckFloors(string file, Scene scene, List<string> problems)
    {
        float step = NavMesh.Settings.MaxStepHeight;
        int walkable = NavMesh.Settings.WalkableMask;
        foreach (var c in scene.FindComponents<Collider>())
        {
            if (c.IsTrigger || !c.Enabled || (walkable & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.SceneObject.GetComponentInParent<NavAgent>() != null) continue;
            float top = c.WorldBounds.Max.Y;
            if (top >= -step && top <= step && MathF.Abs(top) > C_FLOOR_TOLERANCE)
                problems.Add($"{file}: {Place(c.SceneObject)}: a floor whose top is at {top:0.###} m: floors are at height 0 (leaps and walks end there)");
        }
    }

    /// <summary>With every stage door open, each door, start point and chest is reached on foot from the level's start.</summary>
    static void CheckReach(string file, Scene scene, DoorKickLevel level, List<LevelStage> stages, List<string> problems)
    {
        foreach (var door in scene.FindComponents<KickableObject>())
        {
            if (door.SceneObject.CompareTag(KickObjectsLogic.C_CHEST_TAG)) continue;
            foreach (var c in door.GetComponentsInChildren<Collider>())
                if (!c.IsTrigger) c.Enabled = false;
        }
        NavMesh.MarkDirty();
        var from = level._startPosition != null ? level._startPosition.Position : level.Transform.Position;
        var path = new NavPath();
        void Reach(LevelStage stage, string what, Vector3 to)
        {
            if (NavMesh.CalculatePath(from, to, path) && path.Status == NavPathStatus.Complete) return;
            problems.Add($"{file}: {Place(stage.SceneObject)}: {what} at {At(to)} cannot be reached on foot from the level's start {At(from)}");
        }
        foreach (var stage in stages)
        {
            if (stage.StageDoor != null) Reach(stage, "its door", stage.StageDoor.KickPosition);
            if (stage.StartPosition != null) Reach(stage, "its start point", stage.StartPosition.Position);
            foreach (var chest in stage.GetComponentsInChildren<ChestLogic>())
                if (chest.KickableObject != null) Reach(stage, $"its chest '{chest.Name}'", chest.KickableObject.KickPosition);
        }
    }

    /// <summary>What the player's bullets hurt, as the main scene gives the player's weapon manager.</summary>
    sealed record PlayerShots(int LayerMask, TagMask Tags, bool Known)
    {
        public static PlayerShots Read()
        {
            try
            {
                var path = Directory.EnumerateFiles(Path.Combine(ContentRoot.Path, "scenes"), Content.C_MAIN_SCENE + ".json", SearchOption.AllDirectories).FirstOrDefault();
                if (path == null) return new(0, TagMask.Everything, false);
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var manager = FindPlayerWeaponManager(doc.RootElement);
                if (manager is not { } m) return new(0, TagMask.Everything, false);
                int mask = m.TryGetProperty("_bulletLayerMask", out var lm) && lm.ValueKind == JsonValueKind.Number ? lm.GetInt32() : Physics.C_DEFAULT_RAYCAST_LAYERS;
                var tags = TagMask.Nothing;
                if (m.TryGetProperty("_targetHealthSystemTags", out var t) && t.ValueKind == JsonValueKind.Object)
                {
                    int tm = t.TryGetProperty("mask", out var tmv) && tmv.ValueKind == JsonValueKind.Number ? tmv.GetInt32() : 0;
                    var names = t.TryGetProperty("tags", out var tv) && tv.ValueKind == JsonValueKind.Array
                        ? tv.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray() : Array.Empty<string>();
                    tags = new TagMask(tm, names);
                }
                return new(mask, tags, true);
            }
            catch (JsonException) { return new(0, TagMask.Everything, false); } // the file check names it
        }

        // The player's weapon manager names the player's unit, or leaves it out beside a PlayerUnit (filled from there).
        static JsonElement? FindPlayerWeaponManager(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array
                    && comps.EnumerateArray().Any(c => IsType(c, nameof(PlayerUnit))))
                    foreach (var c in comps.EnumerateArray())
                        if (IsType(c, nameof(WeaponManager)) && !c.TryGetProperty("_unit", out _)) return c;
                if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(WeaponManager)
                    && e.TryGetProperty("_unit", out var unit) && unit.ValueKind == JsonValueKind.Object
                    && unit.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String && r.GetString()!.EndsWith("/" + nameof(PlayerUnit), StringComparison.Ordinal))
                    return e;
                foreach (var p in e.EnumerateObject())
                    if (FindPlayerWeaponManager(p.Value) is { } found) return found;
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var x in e.EnumerateArray())
                    if (FindPlayerWeaponManager(x) is { } found) return found;
            }
            return null;
        }

        static bool IsType(JsonElement c, string name) =>
            c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == name;
    }
}
