namespace Roombreak.Engine;

/// <summary>
/// Every component of a type on active objects of the loaded scenes, in scene and hierarchy order
/// (as <see cref="Scene.CollectComponents{T}"/> finds them). The scenes are walked again only after
/// the hierarchy changed, so asking every frame costs nothing while nothing is made, destroyed,
/// switched or moved. The list is shared: read it, do not keep it across frames that change the hierarchy.
/// </summary>
public static class SceneQuery
{
    /// <summary>The components of type T on active objects of the loaded scenes, in scene and hierarchy order.</summary>
    public static ListView<T> All<T>() where T : class
    {
        var list = Cache<T>.List;
        if (Cache<T>.Version != SceneManager.HierarchyVersion || !Cache<T>.Filled)
        {
            list.Clear();
            foreach (var scene in SceneManager.LoadedScenes) scene.CollectComponents(list);
            Cache<T>.Version = SceneManager.HierarchyVersion;
            Cache<T>.Filled = true;
        }
        return new ListView<T>(list);
    }

    /// <summary>The first of <see cref="All{T}"/>, or null.</summary>
    public static T? First<T>() where T : class
    {
        var all = All<T>();
        return all.Count > 0 ? all[0] : null;
    }

    static class Cache<T> where T : class
    {
        public static readonly List<T> List = new();
        public static int Version;
        public static bool Filled;
    }
}
