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
    readonly List<(MeshRenderer r, float dist)> _transparent = new();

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
        var cameras = Camera.InDrawOrder();
        if (cameras.Count == 0) ClearBackground(fallback);
        bool first = true;
        foreach (var cam in cameras)
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor || first && cam.ClearFlags == CameraClearFlags.Depth)
                ClearBackground(RlConvert.Color(cam.BackgroundColor));
            first = false;
            DrawCamera(cam);
        }
    }

    /// <summary>The raylib camera of an engine camera, with the current shake added.</summary>
    public static Camera3D ToRaylib(Camera cam, Vector3 shake)
    {
        var t = cam.Transform;
        Vector3 pos = t.Position + t.Right * shake.X + t.Up * shake.Y;
        return new Camera3D(RlConvert.Point(pos), RlConvert.Point(pos + t.Forward), RlConvert.Point(t.Up), cam.FieldOfView, CameraProjection.Perspective);
    }

    void DrawCamera(Camera cam)
    {
        var rc = ToRaylib(cam, CameraShake.Offset);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        BeginMode3D(rc);
        _shader.BeginFrame(rc.Position);
        Vector3 eye = cam.Transform.Position;

        _transparent.Clear();
        foreach (var r in MeshRenderer.All)
        {
            if (r.Mesh == null || !cam.DrawsLayer(r.SceneObject.Layer) || !InView(cam, r)) continue;
            var m = r.SharedMaterial;
            if (m != null && m.Transparent)
            {
                _transparent.Add((r, Vector3.DistanceSquared(eye, r.Transform.Position)));
                continue;
            }
            DrawRenderer(r, m);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) DrawRenderer(r, r.SharedMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(cam, rc);
        DrawTrails(cam, rc);
        EndMode3D();
    }

    /// <summary>Mesh renderers skipped in the last frame as wholly out of view.</summary>
    public int CulledLastFrame { get; private set; }

    // Bounding-sphere test; a mesh whose bounds were never computed is always drawn.
    bool InView(Camera cam, MeshRenderer r)
    {
        var mesh = r.Mesh!;
        if (mesh.Version == 0) return true;
        Matrix4x4 m = r.MeshOffset.IsIdentity ? r.Transform.LocalToWorldMatrix : r.MeshOffset * r.Transform.LocalToWorldMatrix;
        Vector3 center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        if (cam.SphereInView(center, radius)) return true;
        CulledLastFrame++;
        return false;
    }

    unsafe void DrawRenderer(MeshRenderer r, Roombreak.Engine.Material? m)
    {
        if (!_meshes.TryGet(r.Mesh!, out var mesh)) return;
        var color = m?.Color ?? Roombreak.Engine.Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.Color(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(m?.MainTexture);
        _shader.SetMaterial(m?.GetFloat(C_RIM) ?? 0f, m != null ? RlConvert.Rgb(m.Emission) : Vector3.Zero, m?.Shader == "unlit");
        Matrix4x4 world = r.MeshOffset.IsIdentity ? r.Transform.LocalToWorldMatrix : r.MeshOffset * r.Transform.LocalToWorldMatrix;
        DrawMesh(mesh, _material, RlConvert.Model(world));
        DrawnLastFrame++;
    }

    public void Dispose()
    {
        ReleaseIcons();
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
    }
}
