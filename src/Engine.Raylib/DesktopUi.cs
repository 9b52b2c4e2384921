/*
 * Plays the interface's draw list through Raylib, in list order, so later commands land on top of
 * earlier ones. Triangles go straight into the Rlgl batch with their sprite's texture; text goes
 * through OutlinedTextCache when outlined, or is drawn glyph by glyph. Both paths flip y with the
 * screen height read at the start of the draw. The list, the textures loaded by path and the text
 * measurer are shared static state, which lasts between frames until Unload frees or resets it
 * while the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using Roombreak.Engine;
using Color = Roombreak.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Roombreak.Desktop;

/// <summary>
/// Draws the canvases over the 3D picture. The engine hands over triangles and text lines in
/// screen space with the origin at the bottom-left; here they are flipped to Raylib's top-left.
/// Call between BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
public static class DesktopUi
{
    /// <summary>
    /// Refilled by BuildDrawList and reused between draws; a command's FirstVertex is an index into
    /// this list's Vertices, so it holds only until the next build.
    /// </summary>
    static readonly UiDrawList s_list = new();
    /// <summary>
    /// A null value records a failed load, so a missing file is looked for and logged once, not on
    /// every frame.
    /// </summary>
    static readonly Dictionary<string, Raylib_cs.Texture2D?> s_textures = new(StringComparer.OrdinalIgnoreCase);
    static bool s_measurerInstalled;

    /// <summary>Draws every canvas.</summary>
    public static void Draw()
    {
        // Advances the text cache's frame count. The overload with a mask leaves it alone, so
        // several masked passes can share one frame; without any advance, a new outlined line
        // would never count as steady.
        OutlinedTextCache.BeginFrame();
        Draw(Layers.C_ALL);
    }

    /// <summary>Draws the canvases whose layer is in <paramref name="layerMask"/> (a later pass can draw the "TutorialUI" layer on its own).</summary>
    public static void Draw(int layerMask)
    {
        if (!Raylib.IsWindowReady()) return;
        if (!s_measurerInstalled)
        {
            UiText.Measurer = new DesktopFonts.Measurer();
            s_measurerInstalled = true;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Input.ScreenWidth || h != Input.ScreenHeight) Input.SetScreenSize(w, h);

        UiSystem.BuildDrawList(s_list, layerMask);
        if (s_list.Commands.Count == 0) return;
        // Flushes the 3D pass's pending geometry while its culling state still applies. Flipping y
        // reverses a triangle's winding, so culling has to be off for the interface.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in s_list.Commands)
        {
            if (cmd.Kind == UiDrawKind.Triangles)
            {
                // A run of cached text leaves premultiplied blending on; triangles need the usual
                // mode back.
                OutlinedTextCache.EndRun();
                DrawTriangles(cmd, h);
            }
            else DrawLine(cmd, h);
        }
        OutlinedTextCache.EndRun();
        // The batch must be drawn before culling returns, since the state at flush time is what
        // applies.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawTriangles(in UiDrawCommand cmd, int screenHeight)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        bool flipV = true;
        // Without a usable texture the default white one stays, so the shape shows in its plain
        // vertex colours.
        if (cmd.Sprite != null && Texture(cmd.Sprite, out var t, out bool isRenderTarget))
        {
            texture = t;
            // Loaded images have their top row first, so v 0.25 becomes 0.75; render textures are
            // stored bottom-up and keep their v.
            flipV = !isRenderTarget;
        }
        var verts = s_list.Vertices;
        Rlgl.CheckRenderBatchLimit(cmd.VertexCount);
        // rlBegin resets the texture when it starts a new draw call for another mode, so set it again after.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        // a shape's corners mostly share one colour: convert it once
        Color last = default;
        RColor c = ToRaylib(last);
        for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i++)
        {
            var v = verts[i];
            if (v.Color != last)
            {
                last = v.Color;
                c = ToRaylib(last);
            }
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void DrawLine(in UiDrawCommand cmd, int screenHeight)
    {
        var font = DesktopFonts.Get(cmd.Bold, cmd.FontSize);
        float spacing = DesktopFonts.Spacing(font, cmd.FontSize);
        var pos = new Vector2(cmd.Origin.X, screenHeight - cmd.Origin.Y);
        float rotation = -cmd.Rotation; // Raylib turns clockwise on a y-down screen
        bool outlined = cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f;
        // False on the frame a line is first seen, or when its texture can't be made; the passes
        // below then draw it.
        if (outlined && OutlinedTextCache.TryDraw(font, cmd.Text, cmd.Bold, cmd.FontSize, spacing, pos, rotation, ToRaylib(cmd.Color), ToRaylib(cmd.OutlineColor), cmd.OutlineWidth)) return;
        OutlinedTextCache.EndRun();
        if (outlined)
        {
            var oc = ToRaylib(cmd.OutlineColor);
            float o = cmd.OutlineWidth;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                // Eight copies, 45 degrees apart: at width 2, k = 1 shifts by about (1.41, 1.41).
                // The fill goes last, covering their middle.
                var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * o;
                Raylib.DrawTextPro(font, cmd.Text, pos + off, Vector2.Zero, rotation, cmd.FontSize, spacing, oc);
            }
        }
        Raylib.DrawTextPro(font, cmd.Text, pos, Vector2.Zero, rotation, cmd.FontSize, spacing, ToRaylib(cmd.Color));
    }

    static bool Texture(Sprite sprite, out uint id, out bool isRenderTarget)
    {
        id = 0;
        isRenderTarget = false;
        switch (sprite.Native)
        {
            // A native texture wins over Path and belongs to whoever set it: it is neither cached
            // here nor freed by Unload.
            case Raylib_cs.Texture2D t: id = t.Id; return t.Id != 0;
            case Raylib_cs.RenderTexture2D rt: id = rt.Texture.Id; isRenderTarget = true; return id != 0;
        }
        if (sprite.Path == null) return false;
        if (!s_textures.TryGetValue(sprite.Path, out var tex))
        {
            tex = LoadTexture(sprite.Path);
            s_textures[sprite.Path] = tex;
        }
        if (tex is not { } loaded) return false;
        // Gives the sprite its real pixel size, known only once the file has loaded.
        sprite.Width = loaded.Width;
        sprite.Height = loaded.Height;
        id = loaded.Id;
        return true;
    }

    static Raylib_cs.Texture2D? LoadTexture(string path)
    {
        string full;
        try { full = Path.Combine(ContentRoot.Path, path); }
        catch (DirectoryNotFoundException) { full = path; }
        if (!File.Exists(full))
        {
            Log.Error($"content/{path}: no such texture; the image is drawn without it");
            return null;
        }
        var t = Raylib.LoadTexture(full);
        if (t.Id == 0)
        {
            Log.Error($"content/{path}: cannot load the texture (not a PNG Raylib can read?)");
            return null;
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>
    /// Clamped after scaling, so a channel of 1.2 gives 306 and then 255 instead of wrapping round
    /// in the byte cast.
    /// </summary>
    static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    /// <summary>Frees the fonts and textures the interface loaded (before the window closes).</summary>
    public static void Unload()
    {
        foreach (var t in s_textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        s_textures.Clear();
        OutlinedTextCache.Clear();
        DesktopFonts.Unload();
        // The desktop measurer relies on fonts just unloaded, so the approximate one takes over;
        // clearing the flag lets a later Draw install it again.
        if (s_measurerInstalled) UiText.Measurer = new ApproximateTextMeasurer();
        s_measurerInstalled = false;
    }
}
