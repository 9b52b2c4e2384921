namespace Roombreak.Engine;

/// <summary>
/// A reusable object tree (content template or code factory) copied into a scene on demand.
/// Each instance is a fresh tree whose creation steps run as it enters an active scene.
/// </summary>
public sealed class Template
{
    readonly Func<Transform?, SceneObject> _build;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Copies the template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null) => _build(parent);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = _build(parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public override string ToString() => $"Template '{Name}'";
}
