namespace Roombreak.Engine;

/// <summary>Whether a load replaces every loaded scene or adds to them.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene goes; the new one is the only one.</summary>
    Single,
    /// <summary>The new scene joins the loaded ones.</summary>
    Additive,
}

/// <summary>Where scenes come from: content files in the game, code in tests.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order; index 0 is the main scene.</summary>
    IReadOnlyList<string> BuildOrder { get; }

    /// <summary>True when a scene of that name exists (names only; never a path).</summary>
    bool Contains(string name);

    /// <summary>Creates the scene's objects; called while <see cref="SceneManager.SceneForNewObjects"/> is that scene.</summary>
    void Populate(Scene scene);
}

/// <summary>An asynchronous scene load; done once the scene's components are created.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    /// <summary>The scene asked for.</summary>
    public string SceneName { get; }
    /// <summary>True once the load has been applied (or has failed).</summary>
    public bool IsDone { get; internal set; }
    /// <summary>The loaded scene; null until done, and when the load failed.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>Set when the load failed (unknown scene, broken content); the load is then done with no scene.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// Loads and unloads scenes. Loads are requests applied at the end of the frame: a single load
/// unloads every scene first; an additive one adds a scene beside the others.
/// </summary>
public static class SceneManager
{
    static readonly List<Scene> s_scenes = new();
    static readonly List<(SceneLoadOperation op, LoadSceneMode mode)> s_pending = new();
    static Scene? s_active;
    static Scene? s_building;
    static Scene? s_scratch;
    // Objects that outlive single loads (pooled copies), and the unloaded scene they wait in until code takes them back.
    static readonly List<SceneObject> s_keep = new();
    static Scene? s_kept;

    /// <summary>Where scenes come from: the content's scene files, or scenes built in code.</summary>
    public static ISceneSource? Source { get; set; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Moves on whenever the components on active objects of the loaded scenes, or their order, may
    /// have changed: objects made, destroyed, switched on or off or moved in the hierarchy,
    /// components added or destroyed, scenes loaded or unloaded. A cached scene query holds while it stays.
    /// </summary>
    public static int HierarchyVersion { get; private set; }

    internal static void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The number of loaded scenes.</summary>
    public static int SceneCount => s_scenes.Count;
    /// <summary>The loaded scene at <paramref name="index"/>.</summary>
    public static Scene GetSceneAt(int index) => s_scenes[index];
    /// <summary>The loaded scenes, in load order.</summary>
    public static ListView<Scene> LoadedScenes => new(s_scenes);

    /// <summary>The scene new objects go to. Without any loaded scene a scratch scene is made.</summary>
    public static Scene SceneForNewObjects => s_building ?? GetActiveScene();

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene()
    {
        if (s_active != null) return s_active;
        if (s_scratch == null)
        {
            s_scratch = new Scene("Untitled", -1) { IsLoaded = true, IsLive = true };
            s_scenes.Add(s_scratch);
            HierarchyChanged();
        }
        return s_active = s_scratch;
    }

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !s_scenes.Contains(scene)) return false;
        s_active = scene;
        return true;
    }

    /// <summary>The loaded scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_scenes)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The loaded scene with that build index, or null.</summary>
    public static Scene? GetSceneByBuildIndex(int index)
    {
        foreach (var s in s_scenes)
            if (s.BuildIndex == index) return s;
        return null;
    }

    /// <summary>Requests a load by build index (single by default).</summary>
    public static SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var order = Source?.BuildOrder;
        if (order == null || buildIndex < 0 || buildIndex >= order.Count)
        {
            var failed = new SceneLoadOperation($"#{buildIndex}") { IsDone = true, Error = $"no scene with build index {buildIndex}" };
            Log.Error($"LoadScene: {failed.Error}");
            return failed;
        }
        return LoadScene(order[buildIndex], mode);
    }

    /// <summary>Asks for a scene; the load is applied at the end of the frame.</summary>
    public static SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name);
        if (Source == null || !Source.Contains(name))
        {
            op.IsDone = true;
            op.Error = $"no scene named '{name}'";
            Log.Error($"LoadScene: {op.Error}");
            return op;
        }
        s_pending.Add((op, mode));
        return op;
    }

    /// <summary>Starts an asynchronous load; poll <see cref="SceneLoadOperation.IsDone"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) => LoadScene(name, mode);

    /// <summary>
    /// Keeps <paramref name="obj"/> (with its subtree) through single loads: when the scenes are
    /// unloaded it is switched off and set aside instead of destroyed, and code that kept it may
    /// parent it into the new scene again. Objects made again each load do not need this.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!s_keep.Contains(obj)) s_keep.Add(obj);
    }

    static void SetKeptAside()
    {
        if (s_keep.Count == 0) return;
        s_kept ??= new Scene("Kept", -1);
        s_keep.RemoveAll(static o => o.IsDestroyed || o.DestroyQueued);
        foreach (var o in s_keep)
        {
            if (o.Scene == s_kept) continue;
            // Switched off while its scene still runs, so its components see the usual OnDisable.
            o.SetActive(false);
            if (o.Transform.Parent != null) o.Transform.SetParent(null, worldPositionStays: false);
            o.MoveRootTo(s_kept);
        }
    }

    /// <summary>Runs <paramref name="build"/> with new objects going to <paramref name="scene"/> (content building).</summary>
    internal static void BuildInto(Scene scene, Action build)
    {
        var previous = s_building;
        s_building = scene;
        try { build(); }
        finally { s_building = previous; }
    }

    /// <summary>Applies the requested loads (the loop calls it at the end of a frame).</summary>
    internal static void ApplyPendingLoads()
    {
        while (s_pending.Count > 0)
        {
            var (op, mode) = s_pending[0];
            s_pending.RemoveAt(0);
            if (mode == LoadSceneMode.Single) UnloadAll();
            Apply(op, mode);
        }
    }

    static void Apply(SceneLoadOperation op, LoadSceneMode mode)
    {
        var order = Source!.BuildOrder;
        int buildIndex = -1;
        for (int i = 0; i < order.Count; i++)
            if (string.Equals(order[i], op.SceneName, StringComparison.OrdinalIgnoreCase)) { buildIndex = i; break; }
        var scene = new Scene(buildIndex >= 0 ? order[buildIndex] : op.SceneName, buildIndex);
        s_scenes.Add(scene);
        HierarchyChanged();
        s_building = scene;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Source.Populate(scene);
        }
        catch (Exception e)
        {
            s_building = null;
            op.Error = e.Message;
            Log.Error($"loading scene '{op.SceneName}' failed: {e.Message}");
            foreach (var r in scene.GetRootObjects()) SceneObject.DestroyImmediate(r);
            s_scenes.Remove(scene);
            HierarchyChanged();
            op.IsDone = true;
            return;
        }
        s_building = null;
        var built = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || s_active == null || s_active == s_scratch) s_active = scene;
        scene.IsLive = true;
        foreach (var r in scene.GetRootObjects()) r.RefreshTree();
        Physics.PrepareStatic(scene);
        ParticleSystem.ReserveForLoadedScenes();
        if (Application.IsDevelopmentBuild)
            Log.Info($"scene '{scene.Name}' loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms (built in {built.TotalMilliseconds:F1} ms, the rest waking it)");
        op.Scene = scene;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
        GameStart.AfterSceneLoaded();
    }

    /// <summary>Destroys every object of every loaded scene.</summary>
    static void UnloadAll()
    {
        SetKeptAside();
        foreach (var s in s_scenes.ToArray()) Unload(s);
        s_scenes.Clear();
        HierarchyChanged();
        s_active = null;
        s_scratch = null;
    }

    static void Unload(Scene s)
    {
        foreach (var r in s.GetRootObjects()) SceneObject.DestroyImmediate(r);
        s.IsLoaded = false;
        s.IsLive = false;
        s_scenes.Remove(s);
        HierarchyChanged();
    }

    /// <summary>Forgets every scene and request without running any hook (tests).</summary>
    public static void Reset()
    {
        s_scenes.Clear();
        HierarchyChanged();
        s_pending.Clear();
        s_active = s_building = s_scratch = null;
        s_keep.Clear();
        s_kept = null;
        Source = null;
        SceneLoaded = null;
    }
}
