namespace Roombreak.Desktop;

/// <summary>
/// Draws the 3D pass of every camera in depth order: opaque mesh renderers with the ramp
/// shader, then transparent ones back to front, then particles and trails.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>Material float that turns the rim light on (characters set it to about 1).</summary>
    public const string C_RIM = "_Rim";

    readonly MeshCache _meshes = new();
    readonly TextureCache _textures = new();
    readonly RampShader _shader;
    RlMaterial _material;
    readonly List<DrawItem> _opaque = new();
    readonly List<Camera> _cameras = new();
    readonly List<DrawItem> _transparent = new();

    public SceneRenderer()
    {
        _shader = new RampShader();
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        ModelIcons.RequeueAll(); // icons drawn by an earlier window lost their textures with it
    }

    public MeshCache Meshes => _meshes;
    public RampShader Shader => _shader;

    /// <summary>Mesh renderers drawn in the last frame (all cameras).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draws every camera; with none, clears to <paramref name="fallback"/>.</summary>
    public void DrawCameras(RlColor fallback)
    {
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        var cameras = _cameras;
        Camera.InDrawOrder(cameras);
        if (cameras.Count == 0) ClearBackground(fallback);
        bool first = true;
        foreach (var cam in cameras)
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor || first && cam.ClearFlags == CameraClearFlags.Depth)
                ClearBackground(RlConvert.Color(cam.BackgroundColor));
            first = false;
            if (cam.ScreenTint.A > 0f && cam.HasSomethingToDraw())
                DrawRectangle(0, 0, GetScreenWidth(), GetScreenHeight(), RlConvert.Color(cam.ScreenTint));
            DrawCamera(cam);
        }
    }

    /// <summary>The raylib camera of an engine camera, moved by a shake (camera space) and a kick (world space).</summary>
    public static Camera3D ToRaylib(Camera cam, Vector3 shake, Vector3 kick = default)
    {
        var t = cam.Transform;
        Vector3 pos = t.Position + t.Right * shake.X + t.Up * shake.Y + kick;
        return new Camera3D(RlConvert.Point(pos), RlConvert.Point(pos + t.Forward), RlConvert.Point(t.Up), cam.FieldOfView, CameraProjection.Perspective);
    }

    void DrawCamera(Camera cam)
    {
        var rc = ToRaylib(cam, CameraShake.Offset, CameraShake.KickOffset);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        BeginMode3D(rc);
        _shader.BeginFrame(rc.Position);

        CulledLastFrame += Collect(cam, _opaque, _transparent);
        foreach (var item in _opaque) DrawRenderer(item);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawRenderer(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(cam);
        DrawTrails(cam, rc);
        EndMode3D();
    }

    /// <summary>A renderer to draw with its world matrix (worked out once per frame) and, when transparent, its squared distance to the eye.</summary>
    public readonly record struct DrawItem(MeshRenderer Renderer, Matrix4x4 World, float Distance);

    /// <summary>
    /// What one camera draws: the opaque renderers in order and the transparent ones back to front,
    /// after layers and culling (the frame bench's bare loop draws the same lists). Returns the
    /// number culled.
    /// </summary>
    public static int Collect(Camera cam, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        Vector3 eye = cam.Transform.Position;
        int culled = 0;
        foreach (var r in MeshRenderer.All)
        {
            if (r.Mesh == null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            Matrix4x4 world = WorldOf(r);
            if (!InView(cam, r.Mesh, world) || Cutaway.Hides(cam, r, world))
            {
                culled++;
                continue;
            }
            var m = r.SharedMaterial;
            if (m != null && m.Transparent) transparent.Add(new DrawItem(r, world, Vector3.DistanceSquared(eye, r.Transform.Position)));
            else opaque.Add(new DrawItem(r, world, 0f));
        }
        if (transparent.Count > 1) transparent.Sort(s_farFirst);
        return culled;
    }

    static readonly Comparison<DrawItem> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>The world matrix a renderer's mesh is drawn with (engine convention).</summary>
    public static Matrix4x4 WorldOf(MeshRenderer r) => r.MeshToWorld;

    /// <summary>Mesh renderers skipped in the last frame as wholly out of view.</summary>
    public int CulledLastFrame { get; private set; }

    // Bounding-sphere test; a mesh whose bounds were never computed is always drawn.
    static bool InView(Camera cam, Roombreak.Engine.Mesh mesh, in Matrix4x4 m)
    {
        if (mesh.Version == 0) return true;
        Vector3 center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        return cam.SphereInView(center, radius);
    }

    unsafe void DrawRenderer(in DrawItem item)
    {
        var r = item.Renderer;
        var m = r.SharedMaterial;
        if (!_meshes.TryGet(r.Mesh!, out var mesh)) return;
        var color = m?.Color ?? Roombreak.Engine.Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.Color(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(m?.MainTexture);
        _shader.SetMaterial(m?.GetFloat(C_RIM) ?? 0f, m != null ? RlConvert.Rgb(m.Emission) : Vector3.Zero, m?.Shader == "unlit");
        DrawMesh(mesh, _material, RlConvert.Model(item.World));
        DrawnLastFrame++;
    }

    public void Dispose()
    {
        ReleaseIcons();
        ReleaseSoftDot();
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
    }
}
