/*
 * Captures what the host drew in a frame and replays it in a plain raylib window, so both loops
 * can be timed on equal content. Snapshot.Take walks the cameras in draw order, has SceneRenderer
 * collect their meshes and effects, and stores them already converted to raylib's colours, camera
 * and matrices. BareLoop.Run then opens its own window, steps through the snapshots and draws each
 * view followed by the interface. Take reuses static scratch lists, so calls must not overlap. A
 * snapshot keeps references to engine meshes and names textures by path; the caches in Run turn
 * both into GPU resources.
 */
using Raylib_cs;
using Roombreak.Desktop;
using Roombreak.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Roombreak.FrameBench;

/// <summary>
/// Everything the host drew in one frame, taken after it: per camera the clear, the raylib camera,
/// the clip planes and the renderers that passed the host's own layer and culling tests (with mesh
/// offsets, materials and textures), and the interface's triangles and text lines.
/// </summary>
internal sealed class Snapshot
{
    /// <summary>
    /// Inputs of one mesh draw. Model is already mirrored and transposed for raylib, so it goes to
    /// DrawMesh unchanged.
    /// </summary>
    public readonly record struct Item(Roombreak.Engine.Mesh Mesh, RlColor Color, string? Texture, float Rim, Vector3 Emission, bool Unlit, Matrix4x4 Model);

    public sealed class View
    {
        public bool Clear;
        public RlColor ClearColor;
        /// <summary>The camera's screen tint, when it drew one (alpha 0: none).</summary>
        public RlColor Tint;
        public Camera3D Camera;
        /// <summary>
        /// Kept beside the camera because Camera3D has no clip planes of its own.
        /// </summary>
        public float Near, Far;
        public readonly List<Item> Opaque = new(), Transparent = new();
        /// <summary>
        /// Fields rather than properties, because the emitters take these structs by ref.
        /// </summary>
        public EffectTape Particles, Trails;
    }

    /// <summary>Effect geometry as the host emitted it, replayed with the same raylib calls.</summary>
    public struct EffectTape : IEffectSink
    {
        public enum Op : byte { Begin, Color, Vertex, End, Cube }
        /// <summary>
        /// Null in a default tape, so it must be assigned before anything is emitted. Each entry
        /// fills only what its op needs: a vertex its position, a colour its colour, a cube all
        /// three.
        /// </summary>
        public List<(Op op, Vector3 v, RlColor c, float size)> Ops;
        /// <summary>
        /// Says whether any particle system or trail existed at capture, not whether Ops has
        /// entries. When false, Replay leaves the render state untouched.
        /// </summary>
        public bool Any;

        public void BeginQuads() => Ops.Add((Op.Begin, default, default, 0f));
        public void Color(RlColor c) => Ops.Add((Op.Color, default, c, 0f));
        public void Vertex(Vector3 v) => Ops.Add((Op.Vertex, v, default, 0f));
        public void EndQuads() => Ops.Add((Op.End, default, default, 0f));
        public void Cube(Vector3 center, float size, RlColor c) => Ops.Add((Op.Cube, center, c, size));

        /// <summary>Replays the tape; quads take <paramref name="texture"/> (0: plain colour) with the host's corner order.</summary>
        public readonly void Replay(uint texture = 0)
        {
            if (!Any) return;
            SceneRenderer.BeginEffects();
            int corner = 0;
            foreach (var (op, v, c, size) in Ops)
            {
                switch (op)
                {
                    case Op.Begin:
                        if (texture != 0) Rlgl.SetTexture(texture);
                        Rlgl.Begin((int)DrawMode.Quads);
                        corner = 0;
                        break;
                    case Op.Color: Rlgl.Color4ub(c.R, c.G, c.B, c.A); break;
                    case Op.Vertex:
                        if (texture != 0)
                        {
                            // Corners 0 to 3 get (0,0), (1,0), (1,1) and (0,1). The counter wraps
                            // with & 3, so one Begin and End pair can hold many quads.
                            Rlgl.TexCoord2f(corner is 1 or 2 ? 1f : 0f, corner >= 2 ? 1f : 0f);
                            corner = (corner + 1) & 3;
                        }
                        Rlgl.Vertex3f(v.X, v.Y, v.Z);
                        break;
                    case Op.End:
                        Rlgl.End();
                        // Unbinds the texture so that later shapes do not pick it up.
                        if (texture != 0) Rlgl.SetTexture(0);
                        break;
                    case Op.Cube: DrawCube(v, size, size, size, c); break;
                }
            }
            SceneRenderer.EndEffects();
        }
    }

    public readonly List<View> Views = new();
    public readonly List<UiVertex> UiVertices = new();
    public readonly List<UiDrawCommand> UiCommands = new();
    /// <summary>
    /// Summed over the cameras, so a mesh that two of them draw counts twice.
    /// </summary>
    public int Renderers;
    public float SlowMotion;

    /// <summary>
    /// Scratch lists handed to Collect for each camera; their items are copied into the view before
    /// the next camera reuses them.
    /// </summary>
    static readonly List<SceneRenderer.DrawItem> s_opaque = new();
    static readonly List<SceneRenderer.DrawItem> s_transparent = new();
    static readonly UiDrawList s_ui = new();
    /// <summary>
    /// Negates z: the point (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Snapshot Take()
    {
        var s = new Snapshot();
        bool first = true;
        foreach (var cam in Camera.InDrawOrder())
        {
            // A solid-colour camera always clears, a depth-only one just when it is the first; a
            // later depth-only camera draws over what is already there.
            var v = new View
            {
                Clear = cam.ClearFlags == CameraClearFlags.SolidColor || first && cam.ClearFlags == CameraClearFlags.Depth,
                ClearColor = ToRl(cam.BackgroundColor),
                Tint = cam.ScreenTint.A > 0f && cam.HasSomethingToDraw() ? ToRl(cam.ScreenTint) : default,
                Camera = SceneRenderer.ToRaylib(cam, CameraShake.Offset, CameraShake.KickOffset),
                Near = cam.NearClipPlane,
                Far = cam.FarClipPlane,
            };
            first = false;
            SceneRenderer.Collect(cam, s_opaque, s_transparent);
            foreach (var item in s_opaque) v.Opaque.Add(ItemOf(item.Renderer, item.World));
            foreach (var item in s_transparent) v.Transparent.Add(ItemOf(item.Renderer, item.World));
            s.Renderers += v.Opaque.Count + v.Transparent.Count;
            v.Particles = new EffectTape { Ops = new(), Any = ParticleSystem.All.Count > 0 };
            SceneRenderer.EmitParticles(cam, ref v.Particles);
            v.Trails = new EffectTape { Ops = new(), Any = TrailRenderer.All.Count > 0 };
            // Uses the position of the converted camera, which was built with the shake offsets.
            SceneRenderer.EmitTrails(cam, v.Camera.Position, ref v.Trails);
            s.Views.Add(v);
        }
        s.SlowMotion = DesktopHost.SlowMotionAmount;
        UiSystem.BuildDrawList(s_ui, Layers.C_ALL);
        // Copied out because s_ui is rebuilt by the next Take.
        s.UiVertices.AddRange(s_ui.Vertices);
        s.UiCommands.AddRange(s_ui.Commands);
        return s;
    }

    static Item ItemOf(MeshRenderer r, Matrix4x4 world)
    {
        // Without a material the item is white, untextured and lit, with no rim or emission. The
        // world matrix applies first and the mirror second; transposing moves the translation from
        // the last row to the last column, where raylib expects it.
        var m = r.SharedMaterial;
        return new Item(r.Mesh!, ToRl(m?.Color ?? Roombreak.Engine.Color.White), m?.MainTexture, m?.GetFloat(SceneRenderer.C_RIM) ?? 0f,
            m != null ? new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) : Vector3.Zero, m?.Shader == "unlit",
            Matrix4x4.Transpose(world * s_mirror));
    }

    /// <summary>
    /// Adds a half to round to nearest, so 0.5 becomes 128, and clamps so that values above 1 stay
    /// at 255 instead of wrapping.
    /// </summary>
    public static RlColor ToRl(Roombreak.Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));
}

/// <summary>
/// A plain raylib loop that draws snapshots: the same meshes, matrices, colours, textures, shader,
/// clears, transparent pass, particles, trails, slow-motion tint and edge and MSAA as the host, and
/// the interface's triangles with each text line drawn once.
/// </summary>
internal static class BareLoop
{
    /// <summary>
    /// Needs at least one snapshot, which Measure ensures. Returns one time in milliseconds per
    /// frame after the warm-up, and fewer than asked if the window is closed early.
    /// </summary>
    public static unsafe List<double> Run(IReadOnlyList<Snapshot> shots, int warmup, int frames, bool msaa)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow, because multisampling is chosen when the window is created.
        SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, "Roombreak bare loop");
        SetTargetFPS(0);
        // Created after the window, since GPU resources need its graphics context.
        var meshes = new MeshCache();
        var textures = new TextureCache();
        var shader = new RampShader();
        var look = new SlowMotionLook();
        var material = LoadMaterialDefault();
        material.Shader = shader.Shader;
        var softDot = SceneRenderer.LoadSoftDot();
        var times = new List<double>(frames);
        var watch = new System.Diagnostics.Stopwatch();
        // Spreads the timed frames evenly over the snapshots. With 95 frames and 10 snapshots each
        // gets 9, and the Math.Min below gives the 5 left over to the last one.
        int per = Math.Max(1, frames / shots.Count);
        for (int f = 0; f < warmup + frames && !WindowShouldClose(); f++)
        {
            var shot = shots[f < warmup ? 0 : Math.Min(shots.Count - 1, (f - warmup) / per)];
            watch.Restart();
            BeginDrawing();
            if (shot.Views.Count == 0) ClearBackground(new RlColor(40, 44, 56, 255));
            foreach (var v in shot.Views)
            {
                if (v.Clear) ClearBackground(v.ClearColor);
                // Drawn before 3D mode starts, so the tint lies behind this camera's meshes.
                if (v.Tint.A > 0) DrawRectangle(0, 0, GetScreenWidth(), GetScreenHeight(), v.Tint);
                // BeginMode3D builds the projection from these planes, so they have to be set
                // first.
                Rlgl.SetClipPlanes(v.Near, v.Far);
                BeginMode3D(v.Camera);
                shader.BeginFrame(v.Camera.Position);
                shader.SetTint(shot.SlowMotion);
                foreach (var it in v.Opaque) Draw(it, meshes, textures, shader, ref material);
                if (v.Transparent.Count > 0)
                {
                    // Batched geometry is drawn with the state in force when it is flushed, hence
                    // a flush on both sides of the depth mask change. Transparent meshes still
                    // test depth but do not write it, so they cannot hide one another.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    foreach (var it in v.Transparent) Draw(it, meshes, textures, shader, ref material);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                }
                v.Particles.Replay(softDot.Id);
                v.Trails.Replay();
                EndMode3D();
            }
            // After all the cameras but before the interface, which therefore stays on top.
            look.DrawVignette(shot.SlowMotion);
            DrawUi(shot, textures);
            EndDrawing();
            if (f >= warmup)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
                Program.Note('B', watch.Elapsed.TotalMilliseconds);
            }
        }
        // GPU resources are released while the context still exists. The fonts sit in a static
        // cache, so they must go too before another round opens a new window.
        UnloadTexture(softDot);
        meshes.Dispose();
        textures.Dispose();
        shader.Dispose();
        look.Dispose();
        DesktopFonts.Unload();
        CloseWindow();
        return times;
    }

    static unsafe void Draw(in Snapshot.Item it, MeshCache meshes, TextureCache textures, RampShader shader, ref Raylib_cs.Material material)
    {
        // A mesh the cache cannot supply is skipped.
        if (!meshes.TryGet(it.Mesh, out var mesh)) return;
        // One material serves all items, so its colour, texture and shader values are overwritten
        // before each draw.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(it.Texture);
        shader.SetMaterial(it.Rim, it.Emission, it.Unlit);
        DrawMesh(mesh, material, it.Model);
    }

    static void DrawUi(Snapshot shot, TextureCache textures)
    {
        if (shot.UiCommands.Count == 0) return;
        int h = GetScreenHeight();
        // Flushes the scene's batch before culling goes off. Flipping y below reverses the winding
        // of the triangles, which culling would then discard.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in shot.UiCommands)
        {
            if (cmd.Kind == UiDrawKind.Triangles)
            {
                // Without a sprite path the default white texture leaves just the vertex colour.
                uint texture = cmd.Sprite?.Path is { } path ? textures.Get(path).Id : Rlgl.GetTextureIdDefault();
                // Makes room for the whole command before Begin, so its triangles are not split by
                // a full batch.
                Rlgl.CheckRenderBatchLimit(cmd.VertexCount);
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)DrawMode.Triangles);
                // Set again because Begin may open a new draw call, which starts with the default
                // texture.
                Rlgl.SetTexture(texture);
                for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i++)
                {
                    var v = shot.UiVertices[i];
                    var c = Snapshot.ToRl(v.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                    // Interface y runs upwards and raylib's downwards: at a height of 720, y 20
                    // lands on 700.
                    Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            else
            {
                var font = DesktopFonts.Get(cmd.Bold, cmd.FontSize);
                // The rotation is negated for the same reason as y is flipped.
                DrawTextPro(font, cmd.Text, new Vector2(cmd.Origin.X, h - cmd.Origin.Y), Vector2.Zero, -cmd.Rotation, cmd.FontSize,
                    DesktopFonts.Spacing(font, cmd.FontSize), Snapshot.ToRl(cmd.Color));
            }
        }
        // Flushes before culling returns, or the pending triangles would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
