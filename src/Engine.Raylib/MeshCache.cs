/*
 * Keeps one uploaded raylib mesh for each engine mesh and uploads it again when the mesh's Version
 * differs from the stored one. TryGet answers from the cache or replaces the entry through Upload,
 * which checks the data, copies it and turns the winding round. The cache owns the GPU copies:
 * callers only borrow them, and a copy is gone after a version change or Dispose.
 */
namespace Roombreak.Desktop;

/// <summary>GPU copies of engine meshes, made on first draw and again after a mesh changes.</summary>
public sealed class MeshCache : IDisposable
{
    /// <summary>
    /// An entry with Valid false remembers a refused mesh, so it is not tried again until its
    /// Version changes.
    /// </summary>
    sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public bool Valid;
    }

    readonly Dictionary<Roombreak.Engine.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Meshes already reported, which limits the log to one error per mesh even if later versions
    /// are refused too.
    /// </summary>
    readonly HashSet<Roombreak.Engine.Mesh> _refused = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded mesh, or false when it cannot be drawn (empty, too many vertices).</summary>
    public bool TryGet(Roombreak.Engine.Mesh mesh, out RlMesh uploaded)
    {
        if (_entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            uploaded = e.Mesh;
            return e.Valid;
        }
        // The outdated copy is freed before Upload overwrites the only handle to it.
        if (e != null && e.Valid) UnloadMesh(e.Mesh);
        e ??= new Entry();
        e.Version = mesh.Version;
        e.Valid = Upload(mesh, out e.Mesh);
        _entries[mesh] = e;
        uploaded = e.Mesh;
        return e.Valid;
    }

    unsafe bool Upload(Roombreak.Engine.Mesh m, out RlMesh rm)
    {
        rm = default;
        int n = m.Vertices.Length;
        if (n == 0 || m.Indices.Length < 3) return false;
        // Indices are stored as ushort, whose highest value is 65535, so 65536 vertices still fit.
        if (n > ushort.MaxValue + 1)
        {
            if (_refused.Add(m)) Log.Error($"mesh '{m.Name}' has {n} vertices; the renderer draws at most 65536 per mesh");
            return false;
        }
        // Leftover indices are dropped: 8 indices give 2 triangles.
        int tris = m.Indices.Length / 3;
        rm = new RlMesh(n, tris);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        m.Vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        var normals = rm.NormalsAs<Vector3>();
        // Vertices beyond the end of a short normal array point straight up; missing UVs become
        // zero.
        for (int i = 0; i < n; i++) normals[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
        var uvs = rm.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++) uvs[i] = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
        if (m.Colors is { } colors && colors.Length == n)
        {
            rm.AllocColors();
            var c = rm.ColorsAs<RlColor>();
            for (int i = 0; i < n; i++) c[i] = RlConvert.Color(colors[i]);
        }
        // The engine winds front faces clockwise; the mirror into raylib's space keeps the
        // picture, so flip each triangle to raylib's counter-clockwise front faces.
        var idx = rm.IndicesAs<ushort>();
        for (int t = 0; t < tris; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            // The cast turns a negative index into a huge number, so one comparison catches both
            // ends: -1 becomes 4294967295.
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            {
                if (_refused.Add(m)) Log.Error($"mesh '{m.Name}': triangle {t} uses a vertex index outside 0..{n - 1}");
                // Releases the arrays allocated above, since the caller gets no mesh to free.
                UnloadMesh(rm);
                rm = default;
                return false;
            }
            idx[t * 3] = (ushort)a;
            idx[t * 3 + 1] = (ushort)c;
            idx[t * 3 + 2] = (ushort)b;
        }
        UploadMesh(ref rm, false);
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Valid) UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
