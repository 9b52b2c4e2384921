using System.Reflection;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>
/// The game's content: scene files (content/scenes, build order "Main" first), templates
/// (content/templates), config assets (content/config) and resources loaded by name
/// (content/resources/NAME.json). Every error names the file and the place inside it.
/// </summary>
public static class Content
{
    /// <summary>The scene the game starts with.</summary>
    public const string C_MAIN_SCENE = "Main";

    static readonly Dictionary<string, Template> s_templates = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, ConfigAsset> s_assets = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, Material> s_materials = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Init leaves this list alone, so checks may be added before or after it; Reset empties it.
    /// </summary>
    static readonly List<Func<IEnumerable<string>>> s_validators = new();

    /// <summary>Indexes the content folder, registers the assemblies' types and becomes the scene and resource source.</summary>
    public static void Init(params Assembly[] assemblies)
    {
        foreach (var a in assemblies) TypeRegistry.AddAssembly(a);
        s_templates.Clear();
        s_assets.Clear();
        s_materials.Clear();
        ContentFiles.Reset();
        // Sounds and animations come from the content folder too: none is kept from another one.
        AudioClip.ClearLoaded();
        AnimationLibrary.Reset();
        ProjectSettings.Load();
        SceneManager.Source = new ContentScenes();
        Resources.Provider = new ContentResources();
    }

    /// <summary>Adds a check run by <see cref="ValidateAll"/>; it yields one message per problem.</summary>
    public static void AddValidator(Func<IEnumerable<string>> validator) => s_validators.Add(validator);

    /// <summary>The template of a content file such as "templates/Bullet.json" (cached).</summary>
    public static Template Template(string path)
    {
        if (s_templates.TryGetValue(path, out var t)) return t;
        if (!ContentFiles.Exists(path)) throw new ContentException(ContentFiles.Display(path), "", "no such template file");
        // Only the file's existence is checked here. The JSON is read when the template is
        // instantiated, so mistakes inside the file surface then.
        t = new Template(Path.GetFileNameWithoutExtension(path), (parent, pose) => InstantiateTemplate(path, parent, pose));
        s_templates[path] = t;
        return t;
    }

    /// <summary>Names of the scene files other than the main scene: the scenes a level list may name.</summary>
    public static IEnumerable<string> LevelSceneNames() =>
        ContentScenes.SceneFiles().Keys.Where(n => !string.Equals(n, C_MAIN_SCENE, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a level list may name <paramref name="name"/>: a scene file of the content that is not the main scene.</summary>
    public static bool IsLevelScene(string name) =>
        !string.Equals(name, C_MAIN_SCENE, StringComparison.OrdinalIgnoreCase) && ContentScenes.SceneFiles().ContainsKey(name);

    /// <summary>Whether the root object of a template file (following templates it is made from) carries a component of that kind.</summary>
    public static bool TemplateHasComponent(string path, Type component)
    {
        for (int depth = 0; depth < 16 && ContentFiles.Exists(path); depth++)
        {
            var root = ContentFiles.Json(path);
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String
                        && TypeRegistry.Component(tn.GetString()!) is { } type && component.IsAssignableFrom(type))
                        return true;
            if (!root.TryGetProperty("template", out var inner) || inner.ValueKind != JsonValueKind.String) return false;
            path = inner.GetString()!;
        }
        return false;
    }

    static SceneObject InstantiateTemplate(string path, Transform? parent, Pose? pose)
    {
        // Built off-scene so that creation steps run only once fields and references are set.
        var staging = new Scene("staging", -1);
        // Assigned inside the build callback, so it is only valid after BuildInto has run it.
        SceneObject root = null!;
        SceneManager.BuildInto(staging, () => root = ContentBuilder.BuildTemplate(path, null));
        // With worldPositionStays false, the position in the template file counts as local to the
        // parent.
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        else root.MoveRootTo(SceneManager.SceneForNewObjects);
        // Applied after parenting, so a given pose replaces the placement from the file; without
        // one that placement stands.
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        root.RefreshTree();
        return root;
    }

    /// <summary>A shared material from a content file such as "materials/Wood.json" (one instance per file).</summary>
    public static Material Material(string path)
    {
        if (s_materials.TryGetValue(path, out var m)) return m;
        var root = ContentFiles.Json(path);
        var at = new ContentPlace(ContentFiles.Display(path), "", null);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a material is a JSON object such as { \"Color\": \"#C08040\" }");
        m = (Material)ValueReader.ReadPlainObject(root, typeof(Material), at);
        m.Name = Path.GetFileNameWithoutExtension(path);
        // Stored only after a complete read, so a material that failed to load is tried again on
        // the next call.
        s_materials[path] = m;
        return m;
    }

    /// <summary>The config asset of a content file such as "config/Weapons.json" (one instance per file).</summary>
    public static ConfigAsset Asset(string path, Type expected)
    {
        if (s_assets.TryGetValue(path, out var a)) return a;
        var root = ContentFiles.Json(path);
        var at = new ContentPlace(ContentFiles.Display(path), "", null);
        // The expected type matters only on this first read; a cache hit above returns the stored
        // asset as it is.
        a = ReadAsset(root, expected, at, Path.GetFileNameWithoutExtension(path));
        a.SourcePath = path;
        s_assets[path] = a;
        return a;
    }

    /// <summary>The config asset of a content file, as type T.</summary>
    public static T Asset<T>(string path) where T : ConfigAsset => (T)Asset(path, typeof(T));

    internal static ConfigAsset ReadAsset(JsonElement root, Type expected, ContentPlace at, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a config asset is a JSON object with a \"type\"");
        Type type = expected;
        if (root.TryGetProperty("type", out var tn))
        {
            if (tn.ValueKind != JsonValueKind.String) throw at.At("type").Error("must be a string");
            type = TypeRegistry.Asset(tn.GetString()!) ?? throw at.At("type").Error($"no config asset type '{tn.GetString()}'");
            if (!expected.IsAssignableFrom(type)) throw at.At("type").Error($"{type.Name} is not a {expected.Name}");
        }
        else if (expected.IsAbstract) throw at.Error("missing \"type\"");
        var asset = (ConfigAsset)ValueReader.Create(type, at);
        asset.Name = name;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "type" or "comment" or ContentSchema.C_KEY) continue;
            MemberAccess.Assign(asset, p.Name, p.Value, at.At(p.Name));
        }
        try { asset.OnLoaded(); }
        catch (InvalidDataException e) { throw at.Error(e.Message); }
        return asset;
    }

    static readonly HashSet<string> s_failed = new(StringComparer.Ordinal);

    /// <summary>True when the file (as "content/...") failed the file checks of the last <see cref="ValidateAll"/>: checks after them skip it.</summary>
    public static bool FailedValidation(string displayPath) => s_failed.Contains(displayPath);

    /// <summary>
    /// Loads every content file without running any game code. A fault is reported once, in the
    /// file it is in; faults that surface through other files (a template placed by scenes) name
    /// those files: "... (used by content/scenes/levels/Level01.json, Level02.json)".
    /// </summary>
    public static List<string> ValidateAll()
    {
        var problems = new List<string>(TypeRegistry.Clashes);
        var users = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        s_failed.Clear();
        void Add(string message, string file, string? faultFile)
        {
            s_failed.Add(file);
            if (!users.TryGetValue(message, out var list))
            {
                users[message] = list = new List<string>();
                problems.Add(message);
            }
            if (faultFile != null && faultFile != file) list.Add(file);
        }
        void Check(string what, Action a)
        {
            try { a(); }
            catch (ContentException e) { Add(e.Message, what, e.File); }
            catch (TargetInvocationException e) when (e.InnerException is ContentException inner) { Add(inner.Message, what, inner.File); }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                Add($"{what}: {inner.GetType().Name}: {inner.Message}", what, null);
            }
        }
        Check("content/project.json", ProjectSettings.Load);
        foreach (var scene in ContentScenes.SceneFiles().Values)
            Check(ContentFiles.Display(scene), () => BuildDetached(() => ContentBuilder.BuildScene(scene, ContentFiles.Json(scene))));
        foreach (var t in ContentFiles.List("templates"))
            Check(ContentFiles.Display(t), () => BuildDetached(() => ContentBuilder.BuildTemplate(t, null)));
        foreach (var m in ContentFiles.List("materials"))
            Check(ContentFiles.Display(m), () => Material(m));
        foreach (var a in ContentFiles.List("audio"))
            Check(ContentFiles.Display(a), () => SoundRecipe.Load(a));
        foreach (var folder in new[] { "config", "resources" })
            foreach (var f in ContentFiles.List(folder))
                Check(ContentFiles.Display(f), () => Asset(f, typeof(ConfigAsset)));
        for (int i = 0; i < problems.Count; i++)
            if (users.TryGetValue(problems[i], out var list) && list.Count > 0) problems[i] += $" (used by {UserList(list)})";
        foreach (var v in s_validators)
            Check("validator", () => problems.AddRange(v()));
        return problems;
    }

    // "content/scenes/levels/Level01.json, Level02.json, content/templates/enemies/Grunt.json": a folder is named when it changes.
    static string UserList(List<string> files)
    {
        var parts = new List<string>();
        string? folder = null;
        foreach (var f in files)
        {
            string dir = f[..(f.LastIndexOf('/') + 1)];
            parts.Add(dir == folder ? f[dir.Length..] : f);
            folder = dir;
        }
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Loads one content file as the check does (a scene or template is built off-scene, a
    /// material, sound recipe or config asset read). Null when it loads; else the one-line problem.
    /// </summary>
    public static string? CheckFile(string relativePath)
    {
        string display = ContentFiles.Display(relativePath);
        try
        {
            string folder = relativePath.Split('/')[0];
            switch (folder)
            {
                case "scenes": BuildDetached(() => ContentBuilder.BuildScene(relativePath, ContentFiles.Json(relativePath))); break;
                case "templates": BuildDetached(() => ContentBuilder.BuildTemplate(relativePath, null)); break;
                case "materials": Material(relativePath); break;
                case "audio": SoundRecipe.Load(relativePath); break;
                case "config" or "resources": Asset(relativePath, typeof(ConfigAsset)); break;
                default: if (relativePath == "project.json") ProjectSettings.Load(); else ContentFiles.Json(relativePath); break;
            }
            return null;
        }
        catch (ContentException e) { return e.Message; }
        catch (TargetInvocationException e) when (e.InnerException is ContentException inner) { return inner.Message; }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            return $"{display}: {inner.GetType().Name}: {inner.Message}";
        }
    }

    /// <summary>
    /// Builds into a throwaway scene and destroys its root objects even when the build fails
    /// halfway, so a broken file leaves no half-built objects behind.
    /// </summary>
    static void BuildDetached(Action build)
    {
        var scratch = new Scene("validation", -1);
        try { SceneManager.BuildInto(scratch, build); }
        finally
        {
            foreach (var r in scratch.GetRootObjects()) SceneObject.DestroyImmediate(r);
        }
    }

    /// <summary>Forgets cached templates and assets (tests).</summary>
    public static void Reset()
    {
        s_templates.Clear();
        s_assets.Clear();
        s_materials.Clear();
        // Unlike Init, this drops the validators too, so they must be added again afterwards.
        s_validators.Clear();
        ContentFiles.Reset();
        ProjectSettings.Reset();
    }
}

/// <summary>Scenes from content/scenes: "Main" is build index 0, the others follow by path.</summary>
internal sealed class ContentScenes : ISceneSource
{
    readonly Dictionary<string, string> _files;
    readonly List<string> _order;

    public ContentScenes()
    {
        _files = SceneFiles();
        // The other scenes sort by path, not by name: scenes/a/Zoo.json comes before
        // scenes/b/Arena.json.
        _order = _files.Keys.OrderBy(k => k == Content.C_MAIN_SCENE ? "" : _files[k], StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>Scene name (file name without extension) to relative path.</summary>
    internal static Dictionary<string, string> SceneFiles()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in ContentFiles.List("scenes"))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (map.TryGetValue(name, out var other))
                throw new ContentException(ContentFiles.Display(f), "", $"a scene named '{name}' exists twice (also {ContentFiles.Display(other)})");
            map[name] = f;
        }
        return map;
    }

    public IReadOnlyList<string> BuildOrder => _order;
    public bool Contains(string name) => _files.ContainsKey(name);

    public void Populate(Scene scene)
    {
        // The name must be a known scene, which Contains can tell; an unknown one throws
        // KeyNotFoundException.
        string path = _files[scene.Name];
        ContentBuilder.BuildScene(path, ContentFiles.Json(path));
    }
}

/// <summary>Resources by name: content/resources/NAME.json, read as a config asset.</summary>
internal sealed class ContentResources : IResourceProvider
{
    public object? Load(string name, Type type)
    {
        string path = "resources/" + name + ".json";
        // A missing resource gives null, whereas a file that exists but is broken throws.
        if (!ContentFiles.Exists(path)) return null;
        // A requested type outside ConfigAsset cannot be created from the file, so the file's own
        // "type" key decides instead.
        var expected = typeof(ConfigAsset).IsAssignableFrom(type) ? type : typeof(ConfigAsset);
        return Content.Asset(path, expected);
    }
}
