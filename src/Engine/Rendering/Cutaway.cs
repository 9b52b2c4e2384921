namespace Roombreak.Engine;

/// <summary>
/// Which walls a camera leaves out so its target stays in view: a renderer marked
/// <see cref="MeshRenderer.CutAway"/> whose mesh box crosses a sight line from the camera to the
/// target's feet, waist or head is cut away while it does.
/// </summary>
public static class Cutaway
{
    /// <summary>Heights above the target's origin the sight lines go to, in metres.</summary>
    static readonly float[] s_heights = { 0.2f, 1.0f, 1.7f };

    /// <summary>True when the renderer stands between the camera and what it follows, so it is cut away.</summary>
    public static bool Hides(Camera camera, MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderer.CutAway || camera.CutawayTarget == null) return false;
        return Hides(camera, renderer, renderer.MeshToWorld);
    }

    /// <summary>The same, with the renderer's mesh-to-world matrix already worked out.</summary>
    public static bool Hides(Camera camera, MeshRenderer renderer, in Matrix4x4 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        var target = camera.CutawayTarget;
        if (!renderer.CutAway || target == null || renderer.Mesh is not { Version: > 0 } mesh) return false;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        Vector3 eye = Vector3.Transform(camera.Transform.Position, toLocal);
        foreach (float h in s_heights)
        {
            Vector3 end = Vector3.Transform(target.Position + new Vector3(0f, h, 0f), toLocal);
            if (SegmentCrossesBox(eye, end, mesh.BoundsMin, mesh.BoundsMax)) return true;
        }
        return false;
    }

    // Slab test of the segment a..b against an axis-aligned box.
    static bool SegmentCrossesBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        Vector3 d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float n = (lo - o) / v, f = (hi - o) / v;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }
}
