namespace Roombreak.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name (its file name without folder or extension).</summary>
    public string Name { get; }

    /// <summary>Position in the build list; -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>True between the end of its load and its unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True once its components run their lifecycle (after the build step of a load).</summary>
    internal bool IsLive { get; set; }

    /// <summary>The number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>The root objects in scene order (a copy).</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        SceneManager.HierarchyChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        SceneManager.HierarchyChanged();
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        SceneManager.HierarchyChanged();
    }

    /// <summary>Components of type T on active objects of this scene, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>Appends the components of type T on this scene's objects to <paramref name="into"/>, in hierarchy order, without allocating.</summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.CollectComponentsInChildren(into, includeInactive);
    }

    /// <summary>First object with that name, searching roots and their descendants in order.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The name and build index, for messages.</summary>
    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
