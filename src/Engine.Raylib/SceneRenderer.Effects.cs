/*
 * Turns live particle systems and trails into quads and cubes in raylib space and sends them to an
 * IEffectSink. DrawParticles and DrawTrails run inside a camera's 3D mode, after the meshes, and
 * wrap the emitters in BeginEffects and EndEffects. The emitters are static and generic over a
 * struct sink, so the same geometry can go to something other than the screen. RlSink passes it on
 * to rlgl, textured with the shared soft dot for particles and plain for trails.
 */
namespace Roombreak.Desktop;

/// <summary>Receives the effects' geometry in raylib space (the window draws it; the frame bench records it).</summary>
public interface IEffectSink
{
    /// <summary>Starts a run of quads (four vertices each).</summary>
    void BeginQuads();
    void Color(RlColor c);
    void Vertex(Vector3 v);
    void EndQuads();
    void Cube(Vector3 center, float size, RlColor c);
}

public sealed partial class SceneRenderer
{
    struct RlSink : IEffectSink
    {
        /// <summary>A texture laid over each quad (0: plain colour).</summary>
        public uint Texture;
        /// <summary>
        /// Position (0 to 3) of the next vertex within its quad. It wraps from 3 to 0 so one run
        /// can hold many quads, and it moves only when a texture is set, since only then are
        /// coordinates sent.
        /// </summary>
        int _corner;

        public void BeginQuads()
        {
            // The texture is chosen before the run opens, and EndQuads sets it back to 0 so later
            // shapes are not drawn with it.
            if (Texture != 0) Rlgl.SetTexture(Texture);
            Rlgl.Begin((int)DrawMode.Quads);
            _corner = 0;
        }

        public readonly void Color(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

        public void Vertex(Vector3 v)
        {
            if (Texture != 0)
            {
                // corners in the order the quads are emitted: bottom-left, bottom-right, top-right, top-left
                Rlgl.TexCoord2f(_corner is 1 or 2 ? 1f : 0f, _corner >= 2 ? 1f : 0f);
                _corner = (_corner + 1) & 3;
            }
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }

        public readonly void EndQuads()
        {
            Rlgl.End();
            if (Texture != 0) Rlgl.SetTexture(0);
        }

        public readonly void Cube(Vector3 center, float size, RlColor c) => DrawCube(center, size, size, size, c);
    }

    Texture2D _softDot;

    Texture2D SoftDot()
    {
        // Loaded on first use; Id 0 means not loaded. ReleaseSoftDot resets the field to default,
        // so a later draw would load the dot again.
        if (_softDot.Id == 0) _softDot = LoadSoftDot();
        return _softDot;
    }

    /// <summary>The sprite billboard particles are drawn with: a soft round dot, a dense core fading to the edge (the caller unloads it).</summary>
    public static Texture2D LoadSoftDot()
    {
        var img = GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        var dot = LoadTextureFromImage(img);
        // The pixels have been uploaded to the texture, so the image in main memory can go.
        UnloadImage(img);
        SetTextureFilter(dot, TextureFilter.Bilinear);
        return dot;
    }

    void ReleaseSoftDot()
    {
        if (_softDot.Id != 0) UnloadTexture(_softDot);
        _softDot = default;
    }

    /// <summary>Sets up the blend-only state the effects are drawn with (no culling, no depth writes).</summary>
    public static void BeginEffects()
    {
        // rlgl collects vertices and draws them later, with whatever state is set at that moment.
        // Flushing first makes geometry queued earlier draw with culling and depth writes still
        // on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    public static void EndEffects()
    {
        // Flushes the effects while their own state still holds; restoring it first would let them
        // write depth and lose their back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(Camera cam)
    {
        if (ParticleSystem.All.Count == 0) return;
        BeginEffects();
        var sink = new RlSink { Texture = SoftDot().Id };
        EmitParticles(cam, ref sink);
        EndEffects();
    }

    /// <summary>The particles one camera sees: billboards as quads, cube particles as cubes.</summary>
    public static void EmitParticles<T>(Camera cam, ref T sink) where T : struct, IEffectSink
    {
        // Mirroring z is linear, so Point converts these direction vectors as well as it does
        // positions.
        Vector3 right = RlConvert.Point(cam.Transform.Right), up = RlConvert.Point(cam.Transform.Up);
        foreach (var ps in ParticleSystem.All)
        {
            if (ps.ParticleCount == 0 || !cam.DrawsLayer(ps.SceneObject.Layer)) continue;
            // Local particles are stored relative to their system and need its matrix; others are
            // already in world space. Only the position goes through the matrix, so the object's
            // scale does not change the size used below.
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            Matrix4x4 toWorld = ps.Transform.LocalToWorldMatrix;
            if (ps.RenderMode == ParticleRenderMode.Cube)
            {
                foreach (ref readonly var p in ps.Particles)
                {
                    Vector3 pos = RlConvert.Point(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                    sink.Cube(pos, ps.SizeOf(p), RlConvert.Color(ps.ColorOf(p)));
                }
                continue;
            }
            sink.BeginQuads();
            foreach (ref readonly var p in ps.Particles)
            {
                Vector3 pos = RlConvert.Point(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                float h = ps.SizeOf(p) * 0.5f;
                float sin = MathF.Sin(p.Rotation * MathUtil.Deg2Rad), cos = MathF.Cos(p.Rotation * MathUtil.Deg2Rad);
                // Half-edges of the billboard, turned within the camera's plane. With size 2 and
                // rotation 0, h is 1, a is right and b is up, so the corners run bottom-left,
                // bottom-right, top-right, top-left, as RlSink.Vertex expects. At 90 degrees a
                // becomes up and b becomes minus right, a counter-clockwise quarter turn.
                Vector3 a = (right * cos + up * sin) * h, b = (up * cos - right * sin) * h;
                sink.Color(RlConvert.Color(ps.ColorOf(p)));
                sink.Vertex(pos - a - b);
                sink.Vertex(pos + a - b);
                sink.Vertex(pos + a + b);
                sink.Vertex(pos - a + b);
            }
            sink.EndQuads();
        }
    }

    void DrawTrails(Camera cam, Camera3D rc)
    {
        if (TrailRenderer.All.Count == 0) return;
        BeginEffects();
        var sink = new RlSink();
        EmitTrails(cam, rc.Position, ref sink);
        EndEffects();
    }

    /// <summary>The trails one camera sees, as ribbons facing the eye (raylib space).</summary>
    public static void EmitTrails<T>(Camera cam, Vector3 eye, ref T sink) where T : struct, IEffectSink
    {
        foreach (var tr in TrailRenderer.All)
        {
            var pts = tr.Points;
            if (pts.Count == 0 || !cam.DrawsLayer(tr.SceneObject.Layer)) continue;
            // An emitting trail gets one extra point, the object's current position, which
            // TrailPoint returns for the index past the stored ones. One stored point thus gives a
            // segment while emitting and nothing afterwards.
            int n = pts.Count + (tr.Emitting ? 1 : 0);
            if (n < 2) continue;
            sink.BeginQuads();
            for (int i = 0; i + 1 < n; i++)
            {
                (Vector3 p0, float age0) = TrailPoint(tr, i);
                (Vector3 p1, float age1) = TrailPoint(tr, i + 1);
                Vector3 seg = p1 - p0;
                if (seg.LengthSquared() < 1e-10f) continue;
                // Perpendicular to both the segment and the line to the eye, which turns the
                // ribbon's flat side to the viewer. It shrinks to zero when the segment points
                // straight at the eye, and normalising that would give NaN.
                Vector3 side = Vector3.Cross(seg, eye - p0);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                // Halved because the ribbon extends to both sides of the line. With widths 0.2 to
                // 0 and age 0.5, the width is 0.1 and the offset 0.05.
                Vector3 s0 = side * (0.5f * MathUtil.Lerp(tr.StartWidth, tr.EndWidth, age0));
                Vector3 s1 = side * (0.5f * MathUtil.Lerp(tr.StartWidth, tr.EndWidth, age1));
                sink.Color(RlConvert.Color(Roombreak.Engine.Color.Lerp(tr.StartColor, tr.EndColor, age0)));
                // The four vertices go round the outline, out along one end and back along the
                // other, so the quad does not cross itself.
                sink.Vertex(p0 - s0);
                sink.Vertex(p0 + s0);
                sink.Color(RlConvert.Color(Roombreak.Engine.Color.Lerp(tr.StartColor, tr.EndColor, age1)));
                sink.Vertex(p1 + s1);
                sink.Vertex(p1 - s1);
            }
            sink.EndQuads();
        }
    }

    // Point i of a trail in raylib space, oldest first; the live head is the object itself.
    static (Vector3 pos, float age) TrailPoint(TrailRenderer tr, int i) =>
        i < tr.Points.Count
            ? (RlConvert.Point(tr.Points[i].Position), tr.AgeOf(tr.Points[i]))
            : (RlConvert.Point(tr.Transform.Position), 0f);
}
