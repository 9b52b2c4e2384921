namespace Roombreak.Desktop;

// Model icons: each queued icon is drawn once into its own render texture with a fixed side
// light, a light outline so dark guns read on the dark buttons, and a transparent background.
public sealed partial class SceneRenderer
{
    static readonly Roombreak.Engine.Color C_ICON_OUTLINE = new(0.9f, 0.93f, 0.97f, 1f);
    // Light from above and from the viewer's side, so the side faces get the bright band.
    static readonly Vector3 C_ICON_LIGHT = Vector3.Normalize(new Vector3(-0.55f, -0.75f, 0.35f));
    const float C_ICON_LIGHT_LEVEL = 1.05f, C_ICON_AMBIENT = 0.5f;
    // Lifts the darkest metal parts so their shape shows at button size.
    const float C_ICON_LIFT = 0.22f;

    readonly List<ModelIcon> _iconQueue = new();
    readonly Dictionary<ModelIcon, Raylib_cs.RenderTexture2D> _iconTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Icons drawn by this renderer so far.</summary>
    public int IconsDrawn => _iconTextures.Count;

    /// <summary>Draws the icons queued since the last call. Call outside BeginDrawing/EndDrawing, before the interface draws.</summary>
    public void DrawPendingIcons()
    {
        if (ModelIcons.Pending.Count == 0) return;
        ModelIcons.TakePending(_iconQueue);
        foreach (var icon in _iconQueue)
        {
            try { DrawIcon(icon); }
            catch (Exception e) { Log.Exception(e, $"drawing {icon.Sprite.Name}"); }
        }
        _iconQueue.Clear();
    }

    void DrawIcon(ModelIcon icon)
    {
        if (!_iconTextures.TryGetValue(icon, out var rt))
        {
            rt = LoadRenderTexture(icon.Width, icon.Height);
            if (rt.Id == 0)
            {
                Log.Error($"{icon.Sprite.Name}: cannot make a {icon.Width} x {icon.Height} render texture; the icon stays blank");
                return;
            }
            SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _iconTextures[icon] = rt;
        }
        BeginTextureMode(rt);
        ClearBackground(new RlColor(0, 0, 0, 0));
        if (icon.Parts.Count > 0)
        {
            float depth = (icon.BoundsMax - icon.BoundsMin).Length() + 1f;
            Rlgl.SetClipPlanes(0.01, depth * 2f);
            _shader.SetTint(0f);
            float pixel = icon.ViewHeight / icon.Height;
            int outline = Math.Max(1, (int)MathF.Round(Math.Min(icon.Width, icon.Height) / 56f));

            // The outline: the flat silhouette drawn shifted around the model, writing no depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var shift = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (outline * pixel);
                BeginIconView(icon, shift, depth);
                foreach (var p in icon.Parts) DrawIconPart(p, silhouette: true);
                EndMode3D();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();

            BeginIconView(icon, Vector3.Zero, depth);
            foreach (var p in icon.Parts) DrawIconPart(p, silhouette: false);
            EndMode3D();
        }
        EndTextureMode();
        icon.Sprite.Native = rt;
        icon.Sprite.Width = icon.Width;
        icon.Sprite.Height = icon.Height;
        icon.IsDrawn = true;
    }

    // Orthographic, from the model's +x side looking back along -x: +z (the muzzle) to the right.
    void BeginIconView(ModelIcon icon, Vector3 shift, float depth)
    {
        Vector3 target = icon.ViewCenter + shift, eye = target + Vector3.UnitX * depth;
        var cam = new Camera3D(RlConvert.Point(eye), RlConvert.Point(target), Vector3.UnitY, icon.ViewHeight, CameraProjection.Orthographic);
        BeginMode3D(cam);
        _shader.BeginFixedLight(cam.Position, RlConvert.Point(C_ICON_LIGHT), new Vector3(C_ICON_LIGHT_LEVEL), new Vector3(C_ICON_AMBIENT));
    }

    unsafe void DrawIconPart(in IconPart part, bool silhouette)
    {
        if (!_meshes.TryGet(part.Mesh, out var mesh)) return;
        var m = part.Material;
        var color = silhouette ? C_ICON_OUTLINE : (m?.Color ?? Roombreak.Engine.Color.White).WithAlpha(1f);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.Color(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(silhouette ? null : m?.MainTexture);
        Vector3 emission = silhouette ? Vector3.Zero : (m != null ? RlConvert.Rgb(m.Emission) : Vector3.Zero) + RlConvert.Rgb(color) * C_ICON_LIFT;
        _shader.SetMaterial(silhouette ? 0f : m?.GetFloat(C_RIM) ?? 0f, emission, silhouette || m?.Shader == "unlit");
        DrawMesh(mesh, _material, RlConvert.Model(part.Model));
    }

    void ReleaseIcons()
    {
        foreach (var (icon, rt) in _iconTextures)
        {
            UnloadRenderTexture(rt);
            icon.Sprite.Native = null;
            icon.IsDrawn = false;
        }
        _iconTextures.Clear();
    }
}
