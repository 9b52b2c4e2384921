using System.Buffers;
namespace Roombreak.Engine;

/// <summary>
/// An object of a scene: a transform, an active flag, a tag, a layer and components.
/// A new object becomes a root of the scene being built, or else of the active scene.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string C_UNTAGGED = "Untagged";

    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    /// <summary>A new object under <paramref name="parent"/>, or at the root of the scene being built or the active one.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene = SceneManager.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    /// <summary>The object's name, shown in messages and found by path.</summary>
    public string Name { get; set; }
    /// <summary>The object's tag (tags are listed in content/project.json).</summary>
    public string Tag { get; set; } = C_UNTAGGED;
    /// <summary>The object's place in the hierarchy and in the world.</summary>
    public Transform Transform { get; }
    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }
    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>The template this object is the root copy of, or null (lets code find a live object's model again).</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>Layer index 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics keeps its filters up to date with it).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The object's components, in the order they were added.</summary>
    public ListView<Component> Components => new(_components);

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True when the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the object's own active flag; components below are enabled or disabled to match.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        SceneManager.HierarchyChanged();
        HierarchyActiveMayHaveChanged(was);
    }

    /// <summary>Adds a new component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a new component of <paramref name="type"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.SceneObject = this;
        _components.Add(c);
        SceneManager.HierarchyChanged();
        RefreshComponent(c);
        return c;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    /// <summary>True, with the component, when the object has one of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>Every component of type T, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        var own = o.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in o.Transform.Children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, in hierarchy (depth-first) order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends the components of type T on this object and its descendants, in hierarchy order.</summary>
    public void CollectComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) Collect(this, includeInactive, into);
    }

    static void Collect<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in o._components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in o.Transform.Children)
            if (includeInactive || child.SceneObject._activeSelf) Collect(child.SceneObject, includeInactive, into);
    }

    /// <summary>The first component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object (with its descendants) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        GameLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        GameLoop.QueueDestroy(c);
    }

    /// <summary>Destroys the object and its descendants at once: OnDisable, then OnDestroy of each component.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyTree();
        obj.Transform.DetachForDestroy();
        obj.Scene.RemoveRoot(obj);
    }

    void DestroyTree()
    {
        // Pooled snapshots, as in RefreshTree: money picked up is destroyed mid-level.
        var children = Transform.ChildList;
        int n = children.Count;
        if (n > 0)
        {
            var kids = ArrayPool<Transform>.Shared.Rent(n);
            children.CopyTo(kids);
            for (int i = 0; i < n; i++) kids[i].SceneObject.DestroyTree();
            Array.Clear(kids, 0, n);
            ArrayPool<Transform>.Shared.Return(kids);
        }
        n = _components.Count;
        if (n > 0)
        {
            var comps = ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(comps);
            for (int i = 0; i < n; i++) DestroyComponentNow(comps[i], removeFromList: false);
            Array.Clear(comps, 0, n);
            ArrayPool<Component>.Shared.Return(comps);
        }
        IsDestroyed = true;
        SceneManager.HierarchyChanged();
    }

    internal void DestroyComponentNow(Component c, bool removeFromList = true)
    {
        if (c._destroyed) return;
        if (c._live) SetLive(c, false);
        c._destroyed = true;
        SceneManager.HierarchyChanged();
        if (c._awoken) GameLoop.Call(c, static x => x.OnDestroy(), "OnDestroy");
        if (removeFromList) _components.Remove(c);
    }

    /// <summary>Moves a root object (with its subtree) to be a root of another scene.</summary>
    internal void MoveRootTo(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException($"'{Name}' is not a root object");
        Scene.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        SceneManager.HierarchyChanged();
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void HierarchyActiveMayHaveChanged(bool wasActive)
    {
        if (ActiveInHierarchy != wasActive) RefreshTree();
    }

    /// <summary>Brings every component of this subtree in line with its active/enabled state.</summary>
    internal void RefreshTree()
    {
        // Pooled snapshots: hooks may add components or children, and switching a tree on or off
        // happens mid-fight (pooled bullets, effects), where a frame must not allocate.
        int n = _components.Count;
        if (n > 0)
        {
            var comps = ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(comps);
            for (int i = 0; i < n; i++) RefreshComponent(comps[i]);
            Array.Clear(comps, 0, n);
            ArrayPool<Component>.Shared.Return(comps);
        }
        var children = Transform.ChildList;
        n = children.Count;
        if (n > 0)
        {
            var kids = ArrayPool<Transform>.Shared.Rent(n);
            children.CopyTo(kids);
            for (int i = 0; i < n; i++) kids[i].SceneObject.RefreshTree();
            Array.Clear(kids, 0, n);
            ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (c._destroyed || !Scene.IsLive) return;
        bool active = ActiveInHierarchy;
        if (active && !c._awoken)
        {
            c._awoken = true;
            GameLoop.Call(c, static x => x.Awake(), "Awake");
            if (c._destroyed || !ActiveInHierarchy) return;
        }
        bool shouldLive = active && c.Enabled && !IsDestroyed;
        if (shouldLive != c._live) SetLive(c, shouldLive);
    }

    static void SetLive(Component c, bool live)
    {
        c._live = live;
        if (live)
        {
            GameLoop.Register(c);
            GameLoop.Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            GameLoop.Unregister(c);
            c.StopAllSequences();
            GameLoop.Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>The name, for messages.</summary>
    public override string ToString() => $"SceneObject '{Name}'";
}
