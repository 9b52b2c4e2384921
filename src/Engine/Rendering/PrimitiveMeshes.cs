/*
 * Turns shape requests into triangle meshes and keeps each result for later calls. The shape
 * methods build a key and a build function and pass both to Cached, which runs the function only
 * when the key is missing. The build functions fill a Builder with vertices and indices, by hand
 * or through Grid, then call its Build, which settles the winding and copies the lists into a
 * Mesh. The cache is the only state shared between calls, and a lock guards it.
 */
namespace Roombreak.Engine;

/// <summary>Low-poly primitive meshes built on the CPU, cached per shape and detail.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Detail is part of the key, so the default sphere is stored as "sphere16x10" and another
    /// segment count gets its own entry. Nothing removes entries.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_cache = new();

    /// <summary>Unit cube centred on the origin (side 1), flat-shaded.</summary>
    public static Mesh Cube() => Cached("cube", BuildCube);

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere(int segments = 16, int rings = 10) => Cached($"sphere{segments}x{rings}", () => BuildSphere(segments, rings));

    /// <summary>Capsule along y, height 2, radius 0.5 (the usual character capsule).</summary>
    public static Mesh Capsule(int segments = 14) => Cached($"capsule{segments}", () => BuildCapsule(segments, 0.5f, 2f));

    /// <summary>Cylinder along y, height 1, diameter 1.</summary>
    public static Mesh Cylinder(int segments = 16) => Cached($"cylinder{segments}", () => BuildCylinder(segments));

    /// <summary>Flat square on xz, side 1, facing +y.</summary>
    public static Mesh Plane() => Cached("plane", BuildPlane);

    /// <summary>The unit primitive of that name (cube, sphere, capsule, cylinder, plane); an unknown name throws.</summary>
    public static Mesh ByName(string name) => name.ToLowerInvariant() switch
    {
        "cube" => Cube(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "cylinder" => Cylinder(),
        "plane" => Plane(),
        _ => throw new ArgumentException($"no primitive mesh '{name}' (cube, sphere, capsule, cylinder, plane)", nameof(name)),
    };

    /// <summary>
    /// Callers asking for the same key share one cached mesh, so an edit to it can show up wherever
    /// that shape is used.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var m))
            {
                // Runs under the lock, so two threads cannot build the same key twice. If it
                // throws, nothing is stored and the next request tries again.
                m = build();
                m.Name = key;
                m.MarkChanged();
                s_cache[key] = m;
            }
            return m;
        }
    }

    sealed class Builder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); UV.Add(uv);
            return V.Count - 1;
        }

        // Triangles wind clockwise seen from outside in the left-handed world.
        public void Quad(int a, int b, int c, int d)
        {
            // Splits the quad along its a-c diagonal, so corners must be given in order around the
            // edge, in either direction, since Build corrects the winding.
            I.Add(a); I.Add(b); I.Add(c);
            I.Add(a); I.Add(c); I.Add(d);
        }

        public Mesh Build()
        {
            // Each triangle is turned to face its vertex normals, so every shape winds clockwise
            // seen from outside (what the backend's back-face culling expects).
            for (int i = 0; i + 2 < I.Count; i += 3)
            {
                Vector3 a = V[I[i]], b = V[I[i + 1]], c = V[I[i + 2]];
                Vector3 n = N[I[i]] + N[I[i + 1]] + N[I[i + 2]];
                // A negative dot product means the triangle faces against its normals, so two
                // corners are swapped. The cube's +X face first gives a cross product of (-1, 0,
                // 0) against a normal sum of (3, 0, 0), which is -3, and is flipped. Zero-area
                // triangles at a sphere's poles stay as they are.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f) (I[i + 1], I[i + 2]) = (I[i + 2], I[i + 1]);
            }
            return new() { Vertices = V.ToArray(), Normals = N.ToArray(), UVs = UV.ToArray(), Indices = I.ToArray() };
        }
    }

    static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The in-face axis must not be parallel to the normal, or the cross product below
            // would be zero and the face would collapse.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            // Corners are not shared between faces, which keeps the shading flat: 6 faces of 4
            // give 24 vertices.
            int a0 = b.Add(c - u * 0.5f - w * 0.5f, n, new(0, 0));
            int a1 = b.Add(c - u * 0.5f + w * 0.5f, n, new(0, 1));
            int a2 = b.Add(c + u * 0.5f + w * 0.5f, n, new(1, 1));
            int a3 = b.Add(c + u * 0.5f - w * 0.5f, n, new(1, 0));
            b.Quad(a0, a1, a2, a3);
        }
        return b.Build();
    }

    static Mesh BuildSphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The inclusive bound repeats the first column at the seam, so u can reach 1 there
            // instead of jumping back to 0. The default sphere has 11 rows of 17 vertices, 187 in
            // all.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * 0.5f, n, new((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build();
    }

    /// <summary>
    /// Joins vertices already added row by row, each row holding segments + 1 of them from index
    /// start. Here rows counts the bands between vertex rows, one less than the vertex rows.
    /// </summary>
    static void Grid(Builder b, int start, int segments, int rows)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
    }

    static Mesh BuildCapsule(int segments, float radius, float height)
    {
        var b = new Builder();
        // With the default 14 segments this gives 3 bands per hemisphere, so 8 vertex rows and 7
        // bands for Grid.
        int half = Math.Max(2, segments / 4);
        float cyl = Math.Max(0f, height / 2f - radius);
        int rows = 0;
        // top hemisphere, then bottom hemisphere, joined by one band (the cylinder)
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int r = 0; r <= half; r++)
            {
                // Both hemispheres have a row at the equator, at +cyl and -cyl, and the band
                // between those two rows forms the straight side.
                float phi = hemi == 0 ? MathF.PI / 2 * r / half : MathF.PI / 2 + MathF.PI / 2 * r / half;
                float yOff = hemi == 0 ? cyl : -cyl;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    // v follows height rather than angle: for height 2 the top at y = 1 gives 0
                    // and the bottom at y = -1 gives 1.
                    b.Add(n * radius + new Vector3(0, yOff, 0), n, new((float)s / segments, 0.5f - (n.Y * radius + yOff) / height));
                }
                rows++;
            }
        }
        Grid(b, 0, segments, rows - 1);
        return b.Build();
    }

    static Mesh BuildCylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new((float)s / segments, 0));
        }
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            b.Add(n * 0.5f - new Vector3(0, 0.5f, 0), n, new((float)s / segments, 1));
        }
        Grid(b, 0, segments, 1);
        // Caps get their own rim vertices because their normals point along y, while the side's
        // point outwards.
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                b.Add(new(MathF.Sin(t) * 0.5f, y, MathF.Cos(t) * 0.5f), n, new(0.5f + MathF.Sin(t) * 0.5f, 0.5f + MathF.Cos(t) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                // The order is reversed for the bottom cap, so each cap already faces along its
                // normal and Build leaves it unchanged.
                if (y > 0) { b.I.Add(c); b.I.Add(first + s); b.I.Add(first + s + 1); }
                else { b.I.Add(c); b.I.Add(first + s + 1); b.I.Add(first + s); }
            }
        }
        return b.Build();
    }

    static Mesh BuildPlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a0 = b.Add(new(-0.5f, 0, -0.5f), n, new(0, 0));
        int a1 = b.Add(new(-0.5f, 0, 0.5f), n, new(0, 1));
        int a2 = b.Add(new(0.5f, 0, 0.5f), n, new(1, 1));
        int a3 = b.Add(new(0.5f, 0, -0.5f), n, new(1, 0));
        // One quad facing +y only, so back-face culling hides it from below.
        b.Quad(a0, a1, a2, a3);
        return b.Build();
    }
}
