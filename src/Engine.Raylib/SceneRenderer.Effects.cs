/*
 * Draws particles and trails as see-through geometry in raylib space. DrawParticles turns each
 * particle into a cube or a quad facing the camera, and DrawTrails joins neighbouring trail points
 * with quads turned towards the eye. Both flush the batch, switch off culling and depth writes,
 * queue their shapes, flush again and restore the state. They depend on the depth buffer already
 * holding the solid scene, since they add nothing to it.
 */
namespace Roombreak.Desktop;

public sealed partial class SceneRenderer
{
    void DrawParticles(Camera cam, Camera3D rc)
    {
        if (ParticleSystem.All.Count == 0) return;
        // The camera's own axes span each quad, mirrored in z like the positions.
        Vector3 right = RlConvert.Point(cam.Transform.Right), up = RlConvert.Point(cam.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested but not written, so overlapping particles do not cut holes in one
        // another.
        Rlgl.DisableDepthMask();
        foreach (var ps in ParticleSystem.All)
        {
            if (ps.ParticleCount == 0 || !cam.DrawsLayer(ps.SceneObject.Layer)) continue;
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            Matrix4x4 toWorld = ps.Transform.LocalToWorldMatrix;
            if (ps.RenderMode == ParticleRenderMode.Cube)
            {
                foreach (ref readonly var p in ps.Particles)
                {
                    // Local particles move with their system's transform; the others already hold
                    // world positions.
                    Vector3 pos = RlConvert.Point(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                    float s = ps.SizeOf(p);
                    DrawCube(pos, s, s, s, RlConvert.Color(ps.ColorOf(p)));
                }
                continue;
            }
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                Vector3 pos = RlConvert.Point(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                float h = ps.SizeOf(p) * 0.5f;
                float sin = MathF.Sin(p.Rotation * MathUtil.Deg2Rad), cos = MathF.Cos(p.Rotation * MathUtil.Deg2Rad);
                // Half-edges of the quad, turned by the rotation in degrees. For size 2, 0 degrees
                // gives a = right and b = up, while 90 degrees gives a = up and b = -right.
                Vector3 a = (right * cos + up * sin) * h, b = (up * cos - right * sin) * h;
                var c = RlConvert.Color(ps.ColorOf(p));
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The corners go round the edge; swapping two would fold the quad over itself.
                Vertex(pos - a - b);
                Vertex(pos + a - b);
                Vertex(pos + a + b);
                Vertex(pos - a + b);
            }
            Rlgl.End();
        }
        // Flushes while the special state still holds, since restoring it first would apply the
        // normal state to the queued quads.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    void DrawTrails(Camera cam, Camera3D rc)
    {
        if (TrailRenderer.All.Count == 0) return;
        Vector3 eye = rc.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var tr in TrailRenderer.All)
        {
            var pts = tr.Points;
            if (pts.Count == 0 || !cam.DrawsLayer(tr.SceneObject.Layer)) continue;
            // An emitting trail gets an extra point at the object's present position: 3 stored
            // points make 4, hence 3 quads.
            int n = pts.Count + (tr.Emitting ? 1 : 0);
            if (n < 2) continue;
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = 0; i + 1 < n; i++)
            {
                (Vector3 p0, float age0) = TrailPoint(tr, i);
                (Vector3 p1, float age1) = TrailPoint(tr, i + 1);
                Vector3 seg = p1 - p0;
                // Points that practically coincide give no direction to widen.
                if (seg.LengthSquared() < 1e-10f) continue;
                Vector3 side = Vector3.Cross(seg, eye - p0);
                // A segment aimed straight at the eye has a cross product near zero, which cannot
                // be normalised.
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                // Half the width goes to each side: from 0.4 to 0, an age of 0.5 gives 0.2, so 0.1
                // each way.
                Vector3 s0 = side * (0.5f * MathUtil.Lerp(tr.StartWidth, tr.EndWidth, age0));
                Vector3 s1 = side * (0.5f * MathUtil.Lerp(tr.StartWidth, tr.EndWidth, age1));
                var c0 = RlConvert.Color(Roombreak.Engine.Color.Lerp(tr.StartColor, tr.EndColor, age0));
                var c1 = RlConvert.Color(Roombreak.Engine.Color.Lerp(tr.StartColor, tr.EndColor, age1));
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Vertex(p0 - s0);
                Vertex(p0 + s0);
                // A separate colour for each end lets the GPU blend along the segment.
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                Vertex(p1 + s1);
                Vertex(p1 - s1);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Point i of a trail in raylib space, oldest first; the live head is the object itself.
    static (Vector3 pos, float age) TrailPoint(TrailRenderer tr, int i) =>
        i < tr.Points.Count
            ? (RlConvert.Point(tr.Points[i].Position), tr.AgeOf(tr.Points[i]))
            : (RlConvert.Point(tr.Transform.Position), 0f);
}
