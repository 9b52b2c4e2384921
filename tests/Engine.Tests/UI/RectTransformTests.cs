/*
 * Checks where interface rectangles end up on screen, in pixels counted from the bottom-left
 * corner. A test builds a small tree under a canvas, changes it and reads WorldRect or Size; after
 * a screen resize or a change to a row it calls UiSystem.Layout first. One long test also counts
 * full layout passes, so that cheap changes stay cheap without leaving stale positions. RectProbe
 * serves the loading test at the end, where a rectangle is read while the scene is still waking
 * up.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.UI;

public class RectTransformTests : EngineTest
{
    readonly Canvas _canvas;

    /// <summary>
    /// The expected numbers are worked out for 1280 by 720. Several tests change the screen size,
    /// so it is set again for each test case.
    /// </summary>
    public RectTransformTests()
    {
        Input.SetScreenSize(1280, 720);
        _canvas = Ui.CreateCanvas("HUD");
    }

    /// <summary>
    /// Compared field by field to three decimals, because scaling and anchoring leave small float
    /// errors.
    /// </summary>
    static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rectangle (x, y, w, h)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 590f, 335f, 100f, 50f)]          // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 10f, 20f, 100f, 50f)]                      // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200f, 60f, -20f, -10f, 1060f, 650f, 200f, 60f)]                 // top-right, money counter
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 300f, 40f, 0f, -16f, 490f, 664f, 300f, 40f)]              // top centre
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -40f, 0f, 0f, 20f, 20f, 1240f, 680f)]                 // stretched, 20 px inset
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 120f, 0f, 0f, 0f, 0f, 1280f, 120f)]                       // bottom strip
    public void Screen_rectangle_follows_anchors_pivot_size_and_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float sX, float sY, float posX, float posY, float x, float y, float w, float h)
    {
        // The size is the parent's size times the anchor span, plus the size delta; the pivot lies
        // at the anchor point plus the anchored position. For the money counter the pivot is at
        // (1280 - 20, 720 - 10) = (1260, 710), and with pivot (1, 1) the rectangle starts at
        // (1060, 650). For the stretched case the width is 1280 - 40 = 1240.
        var rt = Ui.CreateRect("e", _canvas.Transform, Vector2.Zero, Vector2.Zero);
        rt.SetAnchors(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY));
        rt.Pivot = new Vector2(pX, pY);
        rt.SizeDelta = new Vector2(sX, sY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        AssertRect(new UiRect(x, y, w, h), rt.WorldRect);
    }

    [Fact]
    public void Nested_rectangles_resolve_through_the_parent_chain_and_follow_a_screen_resize()
    {
        var bar = Ui.CreateRect("bar", _canvas.Transform, new Vector2(0.5f, 0f), new Vector2(400, 100), new Vector2(0, 70));
        var corner = Ui.CreateRect("badge", bar.Transform, new Vector2(1f, 1f), new Vector2(20, 20), new Vector2(-10, -10));
        var fill = Ui.CreateStretched("fill", bar.Transform, inset: 5f);
        // The bar is centred at (640, 70), which puts its left edge at 440 and its top at 120. The
        // badge's centre lies 10 px in from the corner (840, 120), at (830, 110), so its rectangle
        // starts at (820, 100). No layout call is needed for these first reads.
        AssertRect(new UiRect(440, 20, 400, 100), bar.WorldRect);
        AssertRect(new UiRect(820, 100, 20, 20), corner.WorldRect);
        AssertRect(new UiRect(445, 25, 390, 90), fill.WorldRect);

        // At 1920 wide the bar's centre moves to 960. Its size stays the same, so the children
        // shift along with it and the fill keeps its size.
        Input.SetScreenSize(1920, 1080);
        UiSystem.Layout();
        AssertRect(new UiRect(760, 20, 400, 100), bar.WorldRect);
        AssertRect(new UiRect(1140, 100, 20, 20), corner.WorldRect);
        Assert.Equal(new Vector2(390, 90), fill.Size);
    }

    /// <summary>
    /// The anchor is the bottom-left corner, so the anchored position equals the assigned x and y.
    /// The z value is no part of the rectangle but is kept in the transform.
    /// </summary>
    [Fact]
    public void Assigning_a_screen_position_moves_the_element_there_and_the_anchored_position_follows()
    {
        var arrow = Ui.CreateRect("arrow", _canvas.Transform, Vector2.Zero, new Vector2(40, 40));
        arrow.Transform.Position = new Vector3(300, 200, 7);
        Assert.Equal(new Vector2(300, 200), arrow.AnchoredPosition);
        AssertRect(new UiRect(280, 180, 40, 40), arrow.WorldRect);

        // a screen resize keeps it where it was put (anchored at the corner)
        Input.SetScreenSize(1600, 900);
        UiSystem.Layout();
        Assert.Equal(new Vector3(300, 200, 7), arrow.Transform.Position);

        // re-parenting keeps the screen position (here the local position happens to be unchanged too)
        var panel = Ui.CreateRect("panel", _canvas.Transform, new Vector2(0.5f), new Vector2(500, 500));
        arrow.Transform.SetParent(panel.Transform, worldPositionStays: true);
        Assert.Equal(300f, arrow.WorldRect.Center.X, 3);
        // On the 1600 by 900 screen the panel is centred at (800, 450), so its bottom-left corner
        // is (550, 200). Measured from there, the point (300, 200) becomes (-250, 0).
        Assert.Equal(new Vector2(300 - 800 + 250, 200 - 450 + 250), arrow.AnchoredPosition);
    }

    /// <summary>
    /// The rectangle is 60 wide, so its right edge lies 30 px from the pivot; a quarter turn moves
    /// that edge's middle from (430, 300) to (400, 330).
    /// </summary>
    [Fact]
    public void Rotation_turns_the_rectangle_about_its_pivot_counter_clockwise_for_positive_angles()
    {
        var arrow = Ui.CreateRect("arrow", _canvas.Transform, Vector2.Zero, new Vector2(60, 20), new Vector2(400, 300));
        arrow.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        Span<Vector2> c = stackalloc Vector2[4];
        arrow.GetWorldCorners(c);
        // the right edge (the tip of an arrow authored along +x) now points up the screen
        Vector2 rightMid = (c[2] + c[3]) * 0.5f;
        Assert.Equal(400f, rightMid.X, 3);
        Assert.Equal(330f, rightMid.Y, 3);
        // The two points tell the turned shape from the unturned one: (400, 325) is inside only
        // after the turn, and (425, 300) was inside only before it.
        Assert.True(arrow.Contains(new Vector2(400, 325)));
        Assert.False(arrow.Contains(new Vector2(425, 300)));
    }

    /// <summary>
    /// A height of 1440 against the reference of 720 gives a scale of 2. The 200 by 80 button
    /// becomes 400 by 160, with its centre at (1280, 120). The canvas's own size stays in unscaled
    /// units, 2560 / 2 by 1440 / 2.
    /// </summary>
    [Fact]
    public void A_canvas_scaled_with_the_screen_height_keeps_the_layout_proportional()
    {
        _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenHeight;
        _canvas.ReferenceHeight = 720;
        var button = Ui.CreateRect("b", _canvas.Transform, new Vector2(0.5f, 0f), new Vector2(200, 80), new Vector2(0, 60));
        Input.SetScreenSize(2560, 1440);
        UiSystem.Layout();
        AssertRect(new UiRect(1080, 40, 400, 160), button.WorldRect);
        Assert.Equal(new Vector2(1280, 720), _canvas.RectTransform.Size);
    }

    [Fact]
    public void Row_layout_places_active_children_side_by_side_and_aligns_the_row()
    {
        var bar = Ui.CreateRect("bar", _canvas.Transform, new Vector2(0.5f, 0f), new Vector2(400, 100), new Vector2(0, 50));
        var row = bar.SceneObject.AddComponent<UiRowLayout>();
        row.Spacing = 10;
        var a = Ui.CreateRect("a", bar.Transform, new Vector2(0.5f), new Vector2(50, 50));
        var hidden = Ui.CreateRect("hidden", bar.Transform, new Vector2(0.5f), new Vector2(50, 50));
        var b = Ui.CreateRect("b", bar.Transform, new Vector2(0.5f), new Vector2(80, 30));
        hidden.SceneObject.SetActive(false);

        // The switched-off child takes neither width nor spacing: 50 + 10 + 80 = 140. The row
        // starts at 440 + (400 - 140) / 2 = 570, and the second child at 570 + 50 + 10 = 630. Each
        // child is centred vertically by its own height, hence 25 and 35.
        UiSystem.Layout();
        // row width 140, centred in 400 at x 440..840
        AssertRect(new UiRect(570, 25, 50, 50), a.WorldRect);
        AssertRect(new UiRect(630, 35, 80, 30), b.WorldRect);

        // Aligned low and left, the row starts at the bar's left edge plus the padding, 440 + 8 =
        // 448, and both children sit on the bar's bottom edge.
        row.ChildAlignment = TextAnchor.LowerLeft;
        row.PaddingLeft = 8;
        UiSystem.Layout();
        AssertRect(new UiRect(448, 0, 50, 50), a.WorldRect);
        AssertRect(new UiRect(508, 0, 80, 30), b.WorldRect);
    }

    /// <summary>
    /// The fill stretches over its parent, so its size tells which rectangle it resolves against.
    /// The sizes are read without a layout call, so each change has to reach the child by itself.
    /// </summary>
    [Fact]
    public void A_rectangle_follows_its_parent_through_re_parenting_and_a_parent_rectangle_added_or_removed()
    {
        var big = Ui.CreateRect("big", _canvas.Transform, new Vector2(0.5f), new Vector2(800, 400));
        var small = Ui.CreateRect("small", _canvas.Transform, new Vector2(0.5f), new Vector2(200, 100));
        var fill = Ui.CreateStretched("fill", big.Transform);
        Assert.Equal(new Vector2(800, 400), fill.Size);
        fill.Transform.SetParent(small.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(200, 100), fill.Size);
        var plain = new SceneObject("plain", _canvas.Transform);
        fill.Transform.SetParent(plain.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(1280, 720), fill.Size);    // no rectangle above: the screen's
        var added = plain.AddComponent<RectTransform>();
        // A newly added rectangle is 100 by 100 until it is given a size, and the child picks it
        // up at once.
        Assert.Equal(new Vector2(100, 100), fill.Size);
        SceneObject.Destroy(added);
        // The removal is read only after a frame has run, which gives the destroy call time to
        // take effect.
        Frames(1);
        Assert.Equal(new Vector2(1280, 720), fill.Size);
    }

    [Fact]
    public void Layout_runs_again_only_after_a_change_it_depends_on_and_then_lands_where_a_full_pass_would()
    {
        var bar = Ui.CreateRect("bar", _canvas.Transform, new Vector2(0.5f, 0f), new Vector2(400, 100), new Vector2(0, 50));
        var row = bar.SceneObject.AddComponent<UiRowLayout>();
        var a = Ui.CreateRect("a", bar.Transform, new Vector2(0.5f), new Vector2(50, 50));
        var hidden = Ui.CreateRect("hidden", bar.Transform, new Vector2(0.5f), new Vector2(50, 50));
        var b = Ui.CreateRect("b", bar.Transform, new Vector2(0.5f), new Vector2(80, 30));
        hidden.SceneObject.SetActive(false);
        var panel = Ui.CreateRect("panel", _canvas.Transform, new Vector2(1f), new Vector2(300, 200), new Vector2(-150, -100));
        var fill = Ui.CreateStretched("fill", panel.Transform, inset: 10f);
        var label = Ui.CreateText("label", panel.Transform, new Vector2(0.5f), new Vector2(100, 40), Vector2.Zero, "3", 20, Color.White);
        var world = Ui.CreateCanvas("bar over a head");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        // Brings everything up to date first, so that the opening case, where nothing changes,
        // starts from a settled layout.
        UiSystem.Layout();

        var all = new[] { bar, a, hidden, b, panel, fill, label.RectTransform };
        // The cases run in this order on the same tree, and each builds on the state the earlier
        // ones left. The flag says whether the change must cost one full pass or none. A case put
        // in between can alter what later ones test: once the first child has moved to the panel,
        // for example, the row no longer places it.
        var changes = new (string what, Action change, bool fullPass)[]
        {
            ("nothing", () => { }, false),
            ("a text", () => label.Text = "12", false),
            ("a world canvas turned", () => world.Transform.Rotation = MathUtil.Euler(0, 30, 0), false),
            ("a row child moved by code", () => a.Transform.Position = new Vector3(10, 10, 0), false),
            ("an element moved by code", () => label.Transform.Position = new Vector3(900, 600, 0), false),
            ("a row child shown", () => hidden.SceneObject.SetActive(true), true),
            ("a row child resized", () => b.SizeDelta = new Vector2(120, 30), true),
            ("siblings reordered", () => b.Transform.SetSiblingIndex(0), true),
            ("row spacing", () => row.Spacing = 20, true),
            ("a panel resized", () => panel.SizeDelta = new Vector2(500, 300), true),
            ("a panel re-anchored", () => panel.SetAnchors(new Vector2(0.5f), new Vector2(0.5f)), true),
            ("a child re-parented out of the row", () => a.Transform.SetParent(panel.Transform), true),
            ("a child added to the row", () => Ui.CreateRect("c", bar.Transform, new Vector2(0.5f), new Vector2(40, 40)), true),
            ("a row child destroyed", () => SceneObject.DestroyImmediate(hidden.SceneObject), true),
            ("the screen resized", () => Input.SetScreenSize(1920, 1080), true),
            ("the canvas scaled with the screen", () => _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenHeight, true),
            ("the row switched off", () => row.Enabled = false, true),
        };
        foreach (var (what, change, fullPass) in changes)
        {
            int before = UiSystem.FullLayouts;
            change();
            UiSystem.Layout();
            Assert.True(UiSystem.FullLayouts - before == (fullPass ? 1 : 0), $"after {what}: {UiSystem.FullLayouts - before} full passes");
            // The rectangles are copied into an array before the forced pass. A lazy query would
            // be evaluated after it and compare the new layout with itself. Destroyed elements are
            // left out, since one case removes the hidden child.
            var rects = all.Where(r => !r.IsDestroyed).Select(r => (r.Name, r.WorldRect)).ToArray();
            // Marking the layout dirty forces a full pass, which serves as the reference: the
            // cheaper update must have given the same rectangles.
            UiSystem.MarkLayoutDirty();
            UiSystem.Layout();
            Assert.Equal(all.Where(r => !r.IsDestroyed).Select(r => (r.Name, r.WorldRect)).ToArray(), rects);
            // The bar spans y 0 to 100, so a child 50 high sits at 25. This matters most after the
            // case that moves the child to (10, 10) by code: the row must pull it back without a
            // full pass. The check lapses once the child has left the row.
            Assert.True(a.Transform.Parent != bar.Transform || a.WorldRect.Y == 25f, $"after {what}: the row holds its child at the bar's middle");
        }
    }

    /// <summary>
    /// The three cases are an anchor above 1, a pivot that is not a number and an infinite size.
    /// Each must fail on assignment, and Assert.Throws accepts exactly ArgumentException, not a
    /// type derived from it.
    /// </summary>
    [Theory]
    [InlineData("anchor", "AnchorMin")]
    [InlineData("pivot", "Pivot")]
    [InlineData("size", "SizeDelta")]
    public void Bad_values_are_refused_with_the_property_named(string what, string property)
    {
        var rt = Ui.CreateRect("e", _canvas.Transform, Vector2.Zero, Vector2.Zero);
        var e = Assert.Throws<ArgumentException>(() =>
        {
            switch (what)
            {
                case "anchor": rt.AnchorMin = new Vector2(1.5f, 0); break;
                case "pivot": rt.Pivot = new Vector2(float.NaN, 0); break;
                default: rt.SizeDelta = new Vector2(float.PositiveInfinity, 0); break;
            }
        });
        Assert.Contains(property, e.Message);
    }
}

/// <summary>Reads a child's screen rectangle in its Awake (before the canvas on its object woke).</summary>
public sealed class RectProbe : Component
{
    /// <summary>
    /// Must be set before Awake runs, which reads it without a null check.
    /// </summary>
    public RectTransform? Target;
    public UiRect SeenInAwake;
    protected internal override void Awake() => SeenInAwake = Target!.WorldRect;
}

public class RectTransformLoadTests : EngineTest
{
    [Fact]
    public void Rectangles_are_right_from_the_first_creation_step_of_a_loaded_scene()
    {
        RectProbe? probe = null;
        // The probe is added before the rectangle and the canvas on the same object, so that it
        // wakes ahead of them. Its target is assigned last, while the scene is still being built.
        LoadSingle("Main", _ =>
        {
            var root = new SceneObject("HUD");
            probe = root.AddComponent<RectProbe>();
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            probe.Target = Ui.CreateRect("counter", root.Transform, new Vector2(1, 1), new Vector2(200, 60), new Vector2(-120, -50));
        });
        // The anchor (1280, 720) plus (-120, -50) puts the centre at (1160, 670), and half the
        // size taken off gives (1060, 640). This class does not set the screen size itself, so the
        // numbers rely on the shared set-up starting at 1280 by 720.
        Assert.Equal(new UiRect(1060, 640, 200, 60), probe!.SeenInAwake);
    }
}
