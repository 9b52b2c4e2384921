namespace Roombreak.Engine;

/// <summary>
/// A reusable object tree (content template or code factory) copied into a scene on demand.
/// Each instance is a fresh tree whose creation steps run as it enters an active scene.
/// </summary>
public sealed class Template
{
    readonly Func<Transform?, Pose?, SceneObject> _build;

    /// <summary>A template whose builder places the copy itself before it wakes (content templates).</summary>
    public Template(string name, Func<Transform?, Pose?, SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>A template built by code; the pose is applied after the builder returns.</summary>
    public Template(string name, Func<Transform?, SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = (parent, pose) =>
        {
            var o = build(parent);
            if (pose is { } p) o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            return o;
        };
    }

    /// <summary>The template's name (its file name without folder or extension).</summary>
    public string Name { get; }

    /// <summary>Copies the template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null) => Stamp(_build(parent, null));

    /// <summary>Copies the template at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Stamp(_build(parent, new Pose(position, rotation)));

    SceneObject Stamp(SceneObject copy)
    {
        copy.SourceTemplate = this;
        return copy;
    }

    /// <summary>The name, for messages.</summary>
    public override string ToString() => $"Template '{Name}'";
}

/// <summary>A world position and rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);
