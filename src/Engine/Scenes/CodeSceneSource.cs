namespace Roombreak.Engine;

/// <summary>Scenes built by code (tests, benchmarks, tools). Build order is the order of <see cref="Add"/>.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly List<string> _order = new();
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<string> BuildOrder => _order;

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public void Populate(Scene scene) => _builders[scene.Name](scene);
}
