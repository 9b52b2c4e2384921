namespace Roombreak.Engine;

/// <summary>
/// Triangle mesh held as CPU data. The desktop backend uploads it on first draw and again when
/// <see cref="Version"/> changes; headless runs never touch the GPU.
/// </summary>
public sealed class Mesh
{
    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "mesh") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }
    /// <summary>The vertices in local space.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>One normal per vertex.</summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>One texture coordinate per vertex.</summary>
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get; set; }
    /// <summary>Triangle list; indices into <see cref="Vertices"/>.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Backend's upload handle (opaque to the engine).</summary>
    public object? BackendData { get; set; }

    /// <summary>The smallest corner of the vertices' box.</summary>
    public Vector3 BoundsMin { get; private set; }
    /// <summary>The largest corner of the vertices' box.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Call after changing the arrays.</summary>
    public void MarkChanged()
    {
        Version++;
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
