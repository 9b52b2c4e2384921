/*
 * Checks what UiSystem.BuildDrawList produces from canvases: triangle geometry for images, one
 * command per line for texts, and the order of both. Screen-space tests share a 1280x720 canvas
 * and a draw list, and compare the positions, areas and origins in the list with values worked out
 * by hand. Several tests draw, change something and draw again, so that anything kept from the
 * earlier build would show up as a wrong result. The world-space test builds its own camera and
 * canvas and compares the list with the camera's projection.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.UI;

public class UiDrawTests : EngineTest
{
    readonly Canvas _canvas;
    /// <summary>
    /// Reused for every build in a test. The assertions on whole lists hold only because a build
    /// replaces the previous content instead of adding to it.
    /// </summary>
    readonly UiDrawList _list = new();

    public UiDrawTests()
    {
        // The size is set before the canvas exists; the expected coordinates in the tests count
        // from the bottom-left corner of this screen, with y up.
        Input.SetScreenSize(1280, 720);
        _canvas = Ui.CreateCanvas("HUD");
    }

    // Area and centroid of what one image draws, from its triangles on screen.
    (float area, Vector2 centroid) Drawn(UiGraphic g)
    {
        // Rebuilds the shared list on every call, so the result reflects the image as it is now
        // and _list holds that build afterwards.
        UiSystem.BuildDrawList(_list);
        float area = 0f;
        Vector2 weighted = Vector2.Zero;
        foreach (var c in _list.Commands)
        {
            if (c.Source != g || c.Kind != UiDrawKind.Triangles) continue;
            // Vertices come in threes with no index buffer, so each step of 3 is one triangle.
            // FirstVertex is needed because the commands share one vertex array.
            for (int i = c.FirstVertex; i < c.FirstVertex + c.VertexCount; i += 3)
            {
                Vector2 a = _list.Vertices[i].Position, b = _list.Vertices[i + 1].Position, d = _list.Vertices[i + 2].Position;
                // Half the cross product of two edges: (0,0), (10,0), (0,10) gives |10 * 10 - 0| *
                // 0.5 = 50. Abs makes the winding irrelevant; overlapping triangles count twice,
                // so a shape covered twice shows as too large an area.
                float t = MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5f;
                area += t;
                // Each triangle's centre counts by its area; otherwise a side cut into many small
                // triangles would pull the centroid towards it.
                weighted += (a + b + d) / 3f * t;
            }
        }
        // With nothing drawn the area is 0, and the division would give NaN; the zero vector is
        // returned instead.
        return (area, area > 0 ? weighted / area : Vector2.Zero);
    }

    [Theory]
    // method, origin, amount, expected drawn bounds of a 200x100 image at (100..300, 100..200)
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Default, 0.25f, 100f, 150f, 100f, 200f)]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Right, 0.25f, 250f, 300f, 100f, 200f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Default, 0.6f, 100f, 300f, 100f, 160f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Top, 0.6f, 100f, 300f, 140f, 200f)]
    [InlineData(UiFillMethod.None, UiFillOrigin.Default, 0.3f, 100f, 300f, 100f, 200f)]
    public void Linear_fills_show_a_band_from_the_origin_edge(UiFillMethod method, UiFillOrigin origin, float amount,
        float xMin, float xMax, float yMin, float yMax)
    {
        // The 200x100 image is centred at (200, 150), hence 100..300 by 100..200. A vertical fill
        // of 0.6 from the top keeps 60 of the 100 units below y = 200, so the band runs 140..200.
        // With method None the amount of 0.3 has no effect.
        var img = Ui.CreateImage("gauge", _canvas.Transform, Vector2.Zero, new Vector2(200, 100), new Vector2(200, 150), Color.White);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        UiSystem.BuildDrawList(_list);
        // This image is the only graphic, so the bounds can be taken over all vertices without
        // looking at the commands.
        var pts = _list.Vertices.Select(v => v.Position).ToArray();
        Assert.Equal(xMin, pts.Min(p => p.X), 3);
        Assert.Equal(xMax, pts.Max(p => p.X), 3);
        Assert.Equal(yMin, pts.Min(p => p.Y), 3);
        Assert.Equal(yMax, pts.Max(p => p.Y), 3);
        // Bounds alone would also pass for a band with a gap or with doubled triangles; the area
        // rules these out.
        Assert.Equal((xMax - xMin) * (yMax - yMin), Drawn(img).area, 1);
    }

    [Theory]
    // radial fill of a circle from the top: the slice's area is the fraction, and it lies on the side the fill turns to
    [InlineData(0.25f, true, 1, 1)]
    [InlineData(0.25f, false, -1, 1)]
    [InlineData(0.5f, true, 1, 0)]
    [InlineData(0.75f, true, 1, -1)]   // two pieces past half; the missing quarter is top-left
    [InlineData(0.1f, true, 1, 1)]
    public void Radial_fill_shows_a_slice_of_the_turn(float amount, bool clockwise, int sideX, int sideY)
    {
        var img = Ui.CreateImage("dial", _canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Color.White);
        img.Shape = UiImageShape.Ellipse;
        img.FillMethod = UiFillMethod.Radial360;
        img.FillAmount = 1f;
        // The drawn circle is a polygon, a little smaller than pi * 50 * 50, so the slices are
        // measured against the drawn full shape and not against the exact circle.
        float full = Drawn(img).area;

        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var (area, centroid) = Drawn(img);
        Assert.InRange(area / full, amount - 0.01f, amount + 0.01f);
        // A slice's centroid lies off the circle's centre towards the middle of the slice. A
        // clockwise quarter from the top covers the top right, so both offsets are positive; three
        // quarters leave out the top left, which pushes the centroid right and down.
        Vector2 off = centroid - new Vector2(400, 400);
        if (sideX != 0) Assert.Equal(sideX, MathF.Sign(off.X));
        // Side 0 is used for the half turn: it covers the whole right half, so its centroid must
        // lie level with the centre.
        if (sideY != 0) Assert.Equal(sideY, MathF.Sign(off.Y));
        else Assert.InRange(off.Y, -0.5f, 0.5f);
    }

    /// <summary>
    /// NaN needs its own row because every comparison with it is false, so a clamp made of plain
    /// comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        var img = Ui.CreateImage("mark", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_full_one_the_whole_rounded_shape()
    {
        var img = Ui.CreateImage("mark", _canvas.Transform, Vector2.Zero, new Vector2(100, 40), new Vector2(100, 100), Color.White, cornerRadius: 12);
        img.FillMethod = UiFillMethod.Horizontal;
        img.FillAmount = 0f;
        Assert.Equal(0f, Drawn(img).area);
        img.FillAmount = 1f;
        // The four corner squares together are 2r x 2r and the arcs keep a full circle of it, so
        // (4 - pi) * r * r is cut away: 4000 - 123.6 = 3876.4 for r = 12. The range below leaves
        // more room downwards because the polygon loses a little at each arc.
        float rounded = 100 * 40 - (4 - MathF.PI) * 12 * 12;
        Assert.InRange(Drawn(img).area, rounded - 8f, rounded + 0.5f); // corners are polygons inside the arcs
    }

    [Fact]
    public void An_image_drawn_once_follows_later_changes_of_its_size_shape_and_corners()
    {
        // The same image is drawn before and after every change, so geometry kept from an earlier
        // build would fail the next assertion.
        var img = Ui.CreateImage("panel", _canvas.Transform, Vector2.Zero, new Vector2(200, 100), new Vector2(400, 300), Color.White);
        Assert.Equal(20000f, Drawn(img).area, 0);
        img.RectTransform.SizeDelta = new Vector2(100, 100);
        Assert.Equal(10000f, Drawn(img).area, 0);
        img.Shape = UiImageShape.Ellipse;
        Assert.InRange(Drawn(img).area, 7600f, 7854f);      // a circle of radius 50
        img.Shape = UiImageShape.Rectangle;
        // The rectangle is 100x100 by now, so the expected area is 10000 - 343.4 = 9656.6 at most.
        img.CornerRadius = 20;
        Assert.InRange(Drawn(img).area, 9600f, 9657f);      // corners of radius 20 cut (4 - pi) * 400

        // moved, its parent moved, recoloured: drawn where and as it is now
        void At(float x, float y) => Assert.True(Vector2.Distance(new Vector2(x, y), Drawn(img).centroid) < 0.01f, $"drawn at {Drawn(img).centroid}, not ({x}, {y})");
        img.Transform.Position = new Vector3(500, 300, 0);
        At(500, 300);
        var holder = Ui.CreateRect("holder", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));
        // Reparenting keeps the world position: the image must still be drawn at (500, 300),
        // though its parent is now at (100, 100).
        img.Transform.SetParent(holder.Transform);
        At(500, 300);
        // Only the parent moves here, so the image must follow by the same (40, -20).
        holder.Transform.Position += new Vector3(40, -20, 0);
        At(540, 280);
        img.Color = new Color(1, 0, 0);
        // Called only to rebuild _list; the colours are then read from its vertices.
        Drawn(img);
        Assert.All(_list.Vertices, v => Assert.Equal(new Color(1, 0, 0), v.Color));
    }

    [Fact]
    public void Drawn_graphics_follow_every_change_of_what_the_canvases_hold()
    {
        // The tree is chosen so that each change below has something to act on: nested elements, a
        // text, a second canvas and a plain object without a RectTransform.
        var panel = Ui.CreateImage("panel", _canvas.Transform, new Vector2(0.5f), new Vector2(400, 300), Vector2.Zero, Color.White);
        var icon = Ui.CreateImage("icon", panel.Transform, new Vector2(0.5f), new Vector2(50, 50), Vector2.Zero, Color.White);
        var label = Ui.CreateText("label", panel.Transform, new Vector2(0.5f), new Vector2(100, 40), Vector2.Zero, "x", 20, Color.White);
        var top = Ui.CreateCanvas("top", sortOrder: 5);
        var badge = Ui.CreateImage("badge", top.Transform, new Vector2(0.5f), new Vector2(20, 20), Vector2.Zero, Color.White);
        var inner = new SceneObject("inner", panel.Transform);
        string[] Drawn()
        {
            UiSystem.BuildDrawList(_list);
            // Names can be compared one to one because each graphic here gives a single command; a
            // text of several lines would give one per line.
            return _list.Commands.Select(c => c.Source.Name).ToArray();
        }
        string[] Fresh()
        {
            var all = new List<string>();
            var into = new List<UiGraphic>();
            foreach (var c in UiSystem.Canvases)
            {
                // The list is reused for each canvas, so this relies on CollectGraphics starting
                // it afresh; otherwise names of earlier canvases would be added twice.
                UiSystem.CollectGraphics(c, into);
                all.AddRange(into.Select(g => g.Name));
            }
            return all.ToArray();
        }
        // Draws once before any change, so that the first change already meets a list built
        // earlier.
        Drawn();
        // The changes build on each other and their order matters. The icon, for instance, moves
        // to the other canvas before the badge there is destroyed, so that canvas still holds a
        // graphic when it is switched off.
        var changes = new (string what, Action change)[]
        {
            ("an element hidden", () => icon.SceneObject.SetActive(false)),
            ("it shown again", () => icon.SceneObject.SetActive(true)),
            ("a graphic switched off", () => label.Enabled = false),
            ("it switched on", () => label.Enabled = true),
            ("siblings reordered", () => label.Transform.SetSiblingIndex(0)),
            ("an image added", () => Ui.CreateImage("new", panel.Transform, new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero, Color.White)),
            ("a graphic added to a plain object", () => { inner.AddComponent<RectTransform>(); inner.AddComponent<UiImage>(); }),
            ("an element moved to the other canvas", () => icon.Transform.SetParent(top.Transform)),
            ("a graphic destroyed", () => SceneObject.DestroyImmediate(badge.SceneObject)),
            ("a canvas switched off", () => top.Enabled = false),
            ("a parent hidden", () => panel.SceneObject.SetActive(false)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            // Fresh walks the canvases anew and serves as the reference for what the draw list
            // must hold after each step.
            Assert.True(Fresh().SequenceEqual(Drawn()), $"after {what}: drawn [{string.Join(", ", Drawn())}], held [{string.Join(", ", Fresh())}]");
        }
    }

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_hierarchy_order_and_skips_what_is_off()
    {
        var top = Ui.CreateCanvas("Popup", sortOrder: 10);
        var back = Ui.CreateImage("back", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50), Color.White);
        var panel = Ui.CreateImage("panel", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50), Color.White);
        var label = Ui.CreateText("label", panel.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, "x", 20, Color.White);
        var icon = Ui.CreateImage("icon", panel.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        var hidden = Ui.CreateImage("hidden", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        var off = Ui.CreateImage("off", _canvas.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        var popup = Ui.CreateImage("popup", top.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        // Created last but with the lowest sort order, so it shows that the order of creation does
        // not decide between canvases.
        var lower = Ui.CreateCanvas("Under", sortOrder: -1);
        var under = Ui.CreateImage("under", lower.Transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Color.White);
        // Two ways to be skipped: the whole object is inactive, or only the graphic is switched
        // off.
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;

        UiSystem.BuildDrawList(_list);
        // Within a canvas a parent comes before its children and siblings follow their order, so
        // the panel lies behind its label and icon.
        Assert.Equal(new[] { "under", "back", "panel", "label", "icon", "popup" }, _list.Commands.Select(c => c.Source.Name));

        int tutorial = 9;
        Layers.Define(tutorial, "TutorialUI");
        // Only the canvas object is given the layer, yet the popup image below it must come
        // through the mask.
        top.SceneObject.Layer = tutorial;
        UiSystem.BuildDrawList(_list, Layers.GetMask("TutorialUI"));
        Assert.Equal(new[] { "popup" }, _list.Commands.Select(c => c.Source.Name));
        Assert.NotNull(back); Assert.NotNull(label); Assert.NotNull(icon); Assert.NotNull(under);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Text_lines_sit_in_their_rectangle_as_aligned(TextAnchor alignment, float fx, float fy)
    {
        var text = Ui.CreateText("lvl", _canvas.Transform, Vector2.Zero, new Vector2(300, 100), new Vector2(400, 300), "lvl 4", 40, Color.White);
        text.Alignment = alignment;
        UiSystem.BuildDrawList(_list);
        var cmd = Assert.Single(_list.Commands);
        // The width comes from the measurer in use, so the expected origin does not depend on a
        // particular font. Bold must match the face CreateText gives, or w would be a different
        // width.
        float w = UiText.Measurer.MeasureWidth("lvl 4", 40, bold: true);
        // rectangle 250..550 x 250..350; the line box is w x 40 and Origin is its top-left corner
        Assert.Equal(250 + (300 - w) * fx, cmd.Origin.X, 2);
        // The free height is 100 - 40 = 60 and y points up: the top of the line is at 350 for
        // upper, 320 for middle and 290 for lower.
        Assert.Equal(350 - (100 - 40) * fy, cmd.Origin.Y, 2);
        Assert.Equal(40f, cmd.FontSize);
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale_and_alpha_reaches_the_outline()
    {
        _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenHeight;
        // Twice the height set in the constructor, so the canvas scale becomes 2: font size 30 is
        // drawn at 60 and outline 2 at 4.
        Input.SetScreenSize(2560, 1440);
        var text = Ui.CreateText("money", _canvas.Transform, Vector2.Zero, new Vector2(300, 100), new Vector2(400, 300), "120", 30, Color.White);
        text.OutlineWidth = 2;
        text.Alpha = 0.5f;
        UiSystem.BuildDrawList(_list);
        var cmd = Assert.Single(_list.Commands);
        Assert.Equal(60f, cmd.FontSize, 3);
        Assert.Equal(4f, cmd.OutlineWidth, 3);
        // Alpha multiplies the outline's own alpha and does not replace it.
        Assert.Equal(text.OutlineColor.A * 0.5f, cmd.OutlineColor.A, 3);
    }
    /// <summary>
    /// Gives widths that can be worked out by hand: 12 characters at em 0.5 and size 30, not bold,
    /// are 180 wide, so such a line ends at 550 when it starts at 370.
    /// </summary>
    sealed class PerCharMeasurer(float em) : ITextMeasurer
    {
        public float MeasureWidth(string line, float fontSize, bool bold) => line.Length * em * fontSize * (bold ? 1.1f : 1f);
    }

    [Fact]
    public void Right_aligned_lines_follow_every_change_of_text_size_face_and_measurer_and_a_steady_text_reuses_its_lines()
    {
        var text = Ui.CreateText("label", _canvas.Transform, Vector2.Zero, new Vector2(300, 100), new Vector2(400, 300), "ab\ncd", 20, Color.White);
        text.Alignment = TextAnchor.UpperRight;
        List<UiDrawCommand> Draw()
        {
            UiSystem.BuildDrawList(_list);
            // Copies the commands, because the next build refills the shared list and the first
            // result is still needed for comparison.
            return _list.Commands.ToList();
        }
        var first = Draw();
        // Same compares references: an unchanged text must hand out the very same string again,
        // not split its lines anew.
        Assert.Same(first[0].Text, Draw()[0].Text);

        // The changes add up, each on top of the last. The measurer is static, so replacing it
        // changes the line widths without touching the text object, and the text must notice that
        // as well.
        var changes = new (string what, Action change, string[] lines)[]
        {
            ("text", () => text.Text = "a wider line\nx", ["a wider line", "x"]),
            ("size", () => text.FontSize = 30, ["a wider line", "x"]),
            ("face", () => text.Bold = false, ["a wider line", "x"]),
            ("measurer", () => UiText.Measurer = new PerCharMeasurer(0.5f), ["a wider line", "x"]),
            ("one line", () => text.Text = "z", ["z"]),
        };
        foreach (var (what, change, lines) in changes)
        {
            change();
            var cmds = Draw();
            Assert.Equal(lines, cmds.Select(c => c.Text).ToArray());
            // the rectangle's right edge is at 550: each line ends there at its width now
            foreach (var c in cmds)
                Assert.True(MathF.Abs(550f - UiText.Measurer.MeasureWidth(c.Text, text.FontSize, text.Bold) - c.Origin.X) < 0.01f,
                    $"after the {what} changed, '{c.Text}' starts at {c.Origin.X}");
        }
    }
}

/// <summary>
/// Checks a canvas placed in the world: it is projected by the main camera, ignores the pointer and
/// vanishes when the camera looks away.
/// </summary>
public class WorldCanvasTests : EngineTest
{
    [Fact]
    public void A_world_canvas_draws_where_the_main_camera_sees_it_and_takes_no_pointer_input()
    {
        Input.SetScreenSize(1280, 720);
        // The tag is what makes this the main camera; it must be set for the canvas to be
        // projected through it.
        var camObj = new SceneObject("cam") { Tag = Camera.C_MAIN_CAMERA_TAG };
        var cam = camObj.AddComponent<Camera>();
        var enemy = new SceneObject("enemy");
        // The bar ends up at (1, 2.5, 10). At scale 0.01 its 100x20 units are 1 x 0.2 m, so it
        // spans x 0.5..1.5 and y 2.4..2.6, the corners projected below.
        enemy.Transform.Position = new Vector3(1, 2, 10);
        var bar = new SceneObject("healthbar", enemy.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        bar.Transform.LocalScale = new Vector3(0.01f);           // 100 units = 1 m
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(100, 20);
        var back = Ui.CreateStretched("back", bar.Transform);
        var img = back.SceneObject.AddComponent<UiImage>();
        Ui.CreateText("hp", bar.Transform, new Vector2(0.5f), new Vector2(100, 20), Vector2.Zero, "3", 20, Color.White);

        var list = new UiDrawList();
        UiSystem.BuildDrawList(list);
        // Only the background contributes vertices; the text is a command with an origin and a
        // font size.
        var pts = list.Vertices.Select(v => v.Position).ToArray();
        Vector3 left = cam.WorldToScreenPoint(new Vector3(0.5f, 2.4f, 10)), right = cam.WorldToScreenPoint(new Vector3(1.5f, 2.6f, 10));
        Assert.Equal(left.X, pts.Min(p => p.X), 2);
        Assert.Equal(right.X, pts.Max(p => p.X), 2);
        Assert.Equal(left.Y, pts.Min(p => p.Y), 2);
        var text = list.Commands.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal((right.Y - left.Y), text.FontSize, 2);      // 20 units tall, like the bar
        Assert.Equal(0f, text.Rotation, 2);
        // The point is the middle of the bar, where a hit would be certain if world canvases took
        // part in raycasts.
        Assert.Null(UiSystem.Raycast(new Vector2((left.X + right.X) / 2, (left.Y + right.Y) / 2)));
        Assert.NotNull(img);

        camObj.Transform.EulerAngles = new Vector3(0, 180, 0);   // looking away: nothing drawn
        UiSystem.BuildDrawList(list);
        Assert.Empty(list.Commands);
    }
}
