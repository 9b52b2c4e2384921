namespace Roombreak.Engine;

/// <summary>
/// Clips and controllers by name from content/animation: controllers are
/// "content/animation/NAME.json", clips "content/animation/clips/NAME.json". A controller file with
/// a "controller" key is an override controller: <c>{ "controller": "Player", "clips": { "Aim": "AimRifle" } }</c>.
/// Each file is read once and cached; faults throw <see cref="ContentException"/> naming the file and place.
/// </summary>
public static class AnimationLibrary
{
    static readonly Dictionary<string, AnimationClip> s_clips = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, RuntimeAnimatorController> s_controllers = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<string> s_loading = new(StringComparer.OrdinalIgnoreCase);

    static AnimationLibrary() => EngineReset.Register(Reset);

    /// <summary>The folder of the animator controllers (content/animation).</summary>
    public static string Folder => Path.Combine(ContentRoot.Path, "animation");
    /// <summary>The folder of the clips (content/animation/clips).</summary>
    public static string ClipFolder => Path.Combine(Folder, "clips");

    /// <summary>The clip of that name; throws when the file is missing or broken.</summary>
    public static AnimationClip Clip(string name) =>
        FindClip(name) ?? throw new ContentException(ContentRoot.Display(ClipPath(name)), "", $"no clip '{name}' (no such file)");

    /// <summary>The clip of that name, or null when there is no such file; a broken file still throws.</summary>
    public static AnimationClip? FindClip(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // A name from data stays inside the clip folder: "../x" or "/etc/x" names no clip.
        if (!ContentFiles.IsPlainName(name)) return null;
        if (s_clips.TryGetValue(name, out var c)) return c;
        string path = ClipPath(name);
        if (!File.Exists(path)) return null;
        c = AnimationClip.Load(path);
        s_clips[name] = c;
        return c;
    }

    /// <summary>The controller (or override controller) of that name; throws when missing or broken.</summary>
    public static RuntimeAnimatorController Controller(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (s_controllers.TryGetValue(name, out var c)) return c;
        if (!ContentFiles.IsPlainName(name))
            throw new ContentException("content/animation", "", $"'{name}' is not a controller name (a file name inside content/animation, without folders)");
        string path = ControllerPath(name);
        string display = ContentRoot.Display(path);
        if (!File.Exists(path)) throw new ContentException(display, "", $"no animator controller '{name}' (no such file)");
        if (!s_loading.Add(name)) throw new ContentException(display, "controller", "an override controller cannot override itself, directly or through others");
        try
        {
            string json = ContentFiles.ReadText(path, display);
            var root = JsonAt.Parse(json, display);
            string fileName = Path.GetFileNameWithoutExtension(path);
            if (root.Value.ValueKind == System.Text.Json.JsonValueKind.Object && root.Has("controller"))
                c = ReadOverride(root, fileName);
            else
                c = AnimatorController.FromJson(json, fileName, display, FindClip);
            c.SourcePath = display;
            s_controllers[name] = c;
            return c;
        }
        finally
        {
            s_loading.Remove(name);
        }
    }

    static AnimatorOverrideController ReadOverride(JsonAt root, string name)
    {
        root.AllowOnly("controller", "clips");
        var baseAt = root.Child("controller");
        string baseName = baseAt.NonEmptyString();
        RuntimeAnimatorController baseController;
        try { baseController = Controller(baseName); }
        catch (ContentException e) when (!File.Exists(ControllerPath(baseName)))
        {
            throw baseAt.Error(e.Problem);
        }
        if (baseController is not AnimatorController ac)
            throw baseAt.Error($"'{baseName}' is itself an override controller; name the controller it overrides");
        var o = new AnimatorOverrideController(ac, name);
        if (root.TryChild("clips", out var clips))
        {
            foreach (var (original, replacement) in clips.Properties())
            {
                if (!ac.Clips.ContainsKey(original)) throw replacement.Error($"controller '{baseName}' plays no clip '{original}'");
                string clipName = replacement.NonEmptyString();
                o[original] = FindClip(clipName) ?? throw replacement.Error($"no clip '{clipName}'");
            }
        }
        return o;
    }

    static string ClipPath(string name) => FileIn(ClipFolder, name);
    static string ControllerPath(string name) => FileIn(Folder, name);

    // names are case-insensitive, also on file systems that are not
    static string FileIn(string folder, string name)
    {
        string exact = Path.Combine(folder, name + ".json");
        if (File.Exists(exact) || !Directory.Exists(folder)) return exact;
        foreach (var f in Directory.EnumerateFiles(folder, "*.json"))
            if (string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        return exact;
    }

    /// <summary>Whether a controller file of that name exists.</summary>
    public static bool Exists(string name) => ContentFiles.IsPlainName(name) && File.Exists(ControllerPath(name));

    /// <summary>Loads every controller and clip file; one message per broken file (for the content check).</summary>
    public static IEnumerable<string> Validate()
    {
        var problems = new List<string>();
        foreach (var n in ClipNames())
            try { FindClip(n); } catch (ContentException e) { problems.Add(e.Message); }
        foreach (var n in ControllerNames())
            try { Controller(n); } catch (ContentException e) { if (!problems.Contains(e.Message)) problems.Add(e.Message); }
        return problems;
    }

    /// <summary>Names of every clip and controller file (the content check loads them all).</summary>
    public static IEnumerable<string> ControllerNames() => Names(Folder);
    /// <summary>The names of every clip file.</summary>
    public static IEnumerable<string> ClipNames() => Names(ClipFolder);

    static IEnumerable<string> Names(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>Forgets cached files (tests; content edited on disk).</summary>
    public static void Reset()
    {
        s_clips.Clear();
        s_controllers.Clear();
        s_loading.Clear();
    }
}
