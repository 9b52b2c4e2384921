namespace Roombreak.Engine;

/// <summary>Scenes built by code (tests, benchmarks, tools). Build order is the order of <see cref="Add"/>.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly List<string> _order = new();
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The scene names in the order they were added (their build indices).</summary>
    public IReadOnlyList<string> BuildOrder => _order;

    /// <summary>Adds a scene built by <paramref name="build"/> under <paramref name="name"/>.</summary>
    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
        return this;
    }

    /// <summary>True when a scene of that name was added.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Builds the named scene's objects into <paramref name="scene"/>.</summary>
    public void Populate(Scene scene) => _builders[scene.Name](scene);
}
