/*
 * Feeds pointer positions and button states into the engine and checks which components hear about
 * them, in what order and where. PointerRecorder logs the events it gets as strings, while
 * ClickCounter handles clicks alone and so stands for an element that cannot be dragged. The
 * constructor makes a canvas with an event system; a test then places elements with Element, plays
 * a gesture through TestPointer or the Input feed, and compares the log. Later tests cover
 * gestures that are cut short, the button component, and presses that fall through the interface
 * into the scene.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.UI;

/// <summary>Records every pointer event it receives as "kind@x,y".</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in arrival order, since the tests compare whole sequences such as down, up, click.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    /// <summary>
    /// A reference to the event data and not a copy, so its fields read as they stand when the test
    /// looks at them, after the gesture.
    /// </summary>
    public PointerEventData? Last;

    /// <summary>
    /// Positions are rounded to whole pixels, which keeps the expected strings short and free of
    /// float noise.
    /// </summary>
    void Add(string kind, PointerEventData d)
    {
        Events.Add($"{kind}@{d.Position.X:0},{d.Position.Y:0}");
        Last = d;
    }

    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    /// <summary>
    /// The movement is stored apart because the logged string carries only the position.
    /// </summary>
    public void OnDrag(PointerEventData d)
    {
        Add("drag", d);
        DragDeltas.Add(d.Delta);
    }
    public void OnEndDrag(PointerEventData d) => Add("end", d);
}

/// <summary>Only takes clicks (a button-like element without drag handling).</summary>
public sealed class ClickCounter : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData d) => Clicks++;
}

public class PointerRoutingTests : EngineTest
{
    readonly Canvas _canvas;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a test starts with a canvas of its own.
    /// One frame passes before any input is fed.
    /// </summary>
    public PointerRoutingTests()
    {
        _canvas = Ui.CreateCanvas("HUD", withEventSystem: true);
        Frames(1);
    }

    /// <summary>
    /// The anchor is zero, so under the canvas the centre is given in pixels from the bottom-left
    /// corner of the screen: centre (200, 200) with size (200, 200) covers 100 to 300 on both axes.
    /// Creation order matters, because a later sibling lies on top of an earlier one.
    /// </summary>
    PointerRecorder Element(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var img = Ui.CreateImage(name, parent ?? _canvas.Transform, Vector2.Zero, size, center, Color.White);
        return img.SceneObject.AddComponent<PointerRecorder>();
    }

    [Theory]
    [InlineData(0f, 0f)]   // no movement
    [InlineData(6f, 7f)]   // 9.2 px: inside the drag threshold
    public void Press_and_release_without_moving_far_is_a_click_and_no_drag(float dx, float dy)
    {
        var r = Element("pad", new Vector2(200, 200), new Vector2(200, 200));
        TestPointer.Frame(new(200, 200), true);
        TestPointer.Frame(new(200 + dx, 200 + dy), true);
        TestPointer.Frame(new(200 + dx, 200 + dy), false);
        // Up and click carry the release position and not the press position. The offsets are
        // whole numbers, so the plain concatenation matches the recorder's rounded text.
        Assert.Equal(new[] { "down@200,200", "up@" + (200 + dx) + "," + (200 + dy), "click@" + (200 + dx) + "," + (200 + dy) }, r.Events);
    }

    /// <summary>
    /// Four steps of 50 px. The first already passes the drag threshold, so begin and the first
    /// drag arrive in the same frame at 350. On release, up comes before end, and no click follows.
    /// </summary>
    [Fact]
    public void Moving_with_the_button_held_is_a_drag_begin_drags_and_an_end_with_no_click()
    {
        var r = Element("pad", new Vector2(400, 300), new Vector2(600, 400));
        TestPointer.Drag(new Vector2(300, 300), new Vector2(500, 300), 4);
        Assert.Equal(new[] { "down@300,300", "begin@350,300", "drag@350,300", "drag@400,300", "drag@450,300", "drag@500,300", "up@500,300", "end@500,300" }, r.Events);
        Assert.Equal(new Vector2(300, 300), r.Last!.PressPosition);
        // The first delta is also 50: the distance moved before the drag began is not lost.
        Assert.All(r.DragDeltas, d => Assert.Equal(new Vector2(50, 0), d));
        Assert.False(r.Last.IsDragging);
    }

    /// <summary>
    /// The button is already up again when the frame runs, so the press can be seen only from the
    /// recorded edges and not from the held state.
    /// </summary>
    [Fact]
    public void Press_and_release_within_one_frame_is_still_a_click()
    {
        var r = Element("pad", new Vector2(100, 100), new Vector2(100, 100));
        Input.BeginFeed();
        Input.FeedPointer(new Vector2(100, 100));
        Input.FeedButton(PointerButton.Left, true);
        Input.FeedButton(PointerButton.Left, false);
        GameLoop.Tick(C_FRAME);
        Assert.Equal(new[] { "down@100,100", "up@100,100", "click@100,100" }, r.Events);
    }

    /// <summary>
    /// Were the recorder left on, the 300 px move would begin a drag, and a drag ends without a
    /// click anyway. With it off, the missing click can come only from releasing over another
    /// element.
    /// </summary>
    [Fact]
    public void Releasing_away_from_the_pressed_element_is_no_click()
    {
        var target = Element("left", new Vector2(100, 100), new Vector2(100, 100));
        var other = Element("right", new Vector2(400, 100), new Vector2(100, 100));
        var counter = other.SceneObject.AddComponent<ClickCounter>();
        var button = target.SceneObject.AddComponent<ClickCounter>();
        target.SceneObject.GetComponent<PointerRecorder>()!.Enabled = false; // no drag handler: the move is no drag
        TestPointer.Frame(new(100, 100), true);
        TestPointer.Frame(new(400, 100), true);
        TestPointer.Frame(new(400, 100), false);
        Assert.Equal(0, button.Clicks);
        Assert.Equal(0, counter.Clicks);
    }

    /// <summary>
    /// Horizontally the lower image covers 100 to 300, the upper one 120 to 320, the popup 275 to
    /// 325 and the ghost 0 to 400. So x = 200 lies in both images, 300 also lies in the popup, and
    /// 110 only in the lower image and the ghost. Three events stand for one click: down, up,
    /// click.
    /// </summary>
    [Fact]
    public void The_top_most_raycast_target_takes_the_press()
    {
        var below = Element("below", new Vector2(200, 200), new Vector2(200, 200));
        var above = Element("above", new Vector2(220, 200), new Vector2(200, 200));      // later sibling: drawn on top
        var overlay = Ui.CreateCanvas("Overlay", sortOrder: 5);
        var onTop = Ui.CreateImage("popup", overlay.Transform, Vector2.Zero, new Vector2(50, 50), new Vector2(300, 200), Color.White)
            .SceneObject.AddComponent<PointerRecorder>();
        var ghost = Element("ghost", new Vector2(200, 200), new Vector2(400, 400));        // on top of both, but not a target
        ghost.GetComponent<UiImage>()!.RaycastTarget = false;
        Frames(1);

        TestPointer.Frame(new(200, 200), true); TestPointer.Frame(new(200, 200), false);   // both local images: the later sibling
        TestPointer.Frame(new(300, 200), true); TestPointer.Frame(new(300, 200), false);   // the higher canvas beats hierarchy order
        TestPointer.Frame(new(110, 200), true); TestPointer.Frame(new(110, 200), false);   // only the lower image is there

        Assert.Equal(3, above.Events.Count);
        Assert.Equal(3, onTop.Events.Count);
        Assert.Equal(new[] { "down@110,200", "up@110,200", "click@110,200" }, below.Events);
        Assert.Empty(ghost.Events);
    }

    /// <summary>
    /// The press at (200, 200) hits the icon, which has no handler, and climbs to the click counter
    /// on its parent. The press at (330, 200) hits the blocker, where no ancestor handles it
    /// either; it is swallowed even though the lower element spans 50 to 350 there.
    /// </summary>
    [Fact]
    public void A_target_without_handlers_blocks_what_is_below_and_handlers_are_found_on_ancestors()
    {
        var under = Element("under", new Vector2(200, 200), new Vector2(300, 300));
        var button = Ui.CreateRect("button", _canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        Ui.CreateImage("icon", button.Transform, new Vector2(0.5f), new Vector2(60, 60), Vector2.Zero, Color.White); // the only target
        var blocker = Ui.CreateImage("blocker", _canvas.Transform, Vector2.Zero, new Vector2(40, 40), new Vector2(330, 200), Color.White);

        TestPointer.Frame(new(200, 200), true); TestPointer.Frame(new(200, 200), false);
        TestPointer.Frame(new(330, 200), true); TestPointer.Frame(new(330, 200), false);

        Assert.Equal(1, counter.Clicks);
        Assert.Empty(under.Events);
        Assert.NotNull(blocker);
    }

    /// <summary>
    /// Both elements cover the same area, so the later one would win if it could be hit. In the
    /// component case only its image is switched off: the recorder stays enabled, yet without a
    /// raycast target it gets nothing.
    /// </summary>
    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    public void A_disabled_element_is_not_hit(string how)
    {
        var below = Element("below", new Vector2(200, 200), new Vector2(200, 200));
        var above = Element("above", new Vector2(200, 200), new Vector2(200, 200));
        if (how == "component") above.GetComponent<UiImage>()!.Enabled = false;
        else above.SceneObject.SetActive(false);
        TestPointer.Frame(new(200, 200), true); TestPointer.Frame(new(200, 200), false);
        Assert.Empty(above.Events);
        Assert.Equal(3, below.Events.Count);
    }

    /// <summary>
    /// An element switched off during a drag hears neither up nor end, so its log stops at the last
    /// drag. The second half shows that no drag state survives: the next press is an ordinary
    /// click.
    /// </summary>
    [Fact]
    public void A_drag_whose_target_is_disabled_midway_does_not_hold_later_input()
    {
        var pad = Element("pad", new Vector2(400, 300), new Vector2(600, 400));
        TestPointer.Frame(new(300, 300), true);
        TestPointer.Frame(new(360, 300), true);
        pad.SceneObject.SetActive(false);
        TestPointer.Frame(new(420, 300), true);
        TestPointer.Frame(new(420, 300), false);
        Assert.Equal(new[] { "down@300,300", "begin@360,300", "drag@360,300" }, pad.Events);

        pad.SceneObject.SetActive(true);
        pad.Events.Clear();
        TestPointer.Frame(new(400, 300), true); TestPointer.Frame(new(400, 300), false);
        Assert.Equal(new[] { "down@400,300", "up@400,300", "click@400,300" }, pad.Events);
    }

    /// <summary>
    /// Resetting the input drops the held button without recording a release. The next frame sees
    /// it up and closes the gesture at the last position with up and end, but without a click.
    /// </summary>
    [Fact]
    public void A_lost_pointer_ends_the_drag_and_the_next_gesture_starts_clean()
    {
        var pad = Element("pad", new Vector2(400, 300), new Vector2(600, 400));
        TestPointer.Frame(new(300, 300), true);
        TestPointer.Frame(new(380, 300), true);
        // The button is seen up without a release edge (focus lost, device reset).
        Input.Reset();
        Input.FeedPointer(new Vector2(380, 300));
        GameLoop.Tick(C_FRAME);
        Assert.Equal(new[] { "down@300,300", "begin@380,300", "drag@380,300", "up@380,300", "end@380,300" }, pad.Events);

        pad.Events.Clear();
        TestPointer.Frame(new(250, 250), true); TestPointer.Frame(new(250, 250), false);
        Assert.Equal(new[] { "down@250,250", "up@250,250", "click@250,250" }, pad.Events);
    }

    [Fact]
    public void Disabling_the_event_system_midway_ends_the_drag()
    {
        var pad = Element("pad", new Vector2(400, 300), new Vector2(600, 400));
        TestPointer.Frame(new(300, 300), true);
        TestPointer.Frame(new(380, 300), true);
        _canvas.GetComponent<EventSystem>()!.Enabled = false;
        // No frame runs after the switch-off, so the end event is sent from within the disabling
        // itself.
        Assert.Equal("end@380,300", pad.Events[^1]);
        Assert.Null(EventSystem.Current);
    }

    /// <summary>
    /// The tint is read after the press frame and again after the release frame, since it changes
    /// with the held state. One full click must play the press sound exactly once. Once the button
    /// is not interactable, the same gesture leaves the click count at 1 and shows the disabled
    /// tint.
    /// </summary>
    [Fact]
    public void Button_raises_its_click_tints_while_held_and_ignores_presses_when_not_interactable()
    {
        var img = Ui.CreateImage("play", _canvas.Transform, Vector2.Zero, new Vector2(200, 80), new Vector2(300, 100), Color.White);
        var button = img.SceneObject.AddComponent<UiButton>();
        button.PressSound = AudioClip.Create("press", new float[64]);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        TestPointer.Frame(new(300, 100), true);
        Assert.Equal(button.PressedTint, img.Tint);
        TestPointer.Frame(new(300, 100), false);
        Assert.Equal(button.NormalTint, img.Tint);
        Assert.Equal(1, clicks);
        Assert.Equal("press", Assert.Single(Engine.Audio.Silent!.Played).Clip);

        button.Interactable = false;
        TestPointer.Frame(new(300, 100), true); TestPointer.Frame(new(300, 100), false);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, img.Tint);
    }

    /// <summary>
    /// With a time scale of 0 no game time passes, so a drag that still reaches its end shows that
    /// routing does not depend on scaled time.
    /// </summary>
    [Fact]
    public void Pointer_events_are_handled_while_time_is_stopped()
    {
        var pad = Element("pad", new Vector2(400, 300), new Vector2(600, 400));
        Time.TimeScale = 0f;
        TestPointer.Drag(new Vector2(300, 300), new Vector2(300, 450), 3);
        Assert.Contains("end@300,450", pad.Events);
    }

    [Fact]
    public void World_raycast_takes_presses_no_interface_element_covers()
    {
        var hud = Element("hud", new Vector2(100, 100), new Vector2(100, 100));
        var crate = new SceneObject("crate");
        var counter = crate.AddComponent<ClickCounter>();
        // The hook turns a screen point into a scene object, or null where nothing is hit. The
        // handler is then looked up on that object just as on an interface element.
        EventSystem.WorldRaycast = p => p.X > 500 ? crate : null;
        TestPointer.Frame(new(600, 300), true); TestPointer.Frame(new(600, 300), false);
        TestPointer.Frame(new(100, 100), true); TestPointer.Frame(new(100, 100), false);
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(3, hud.Events.Count);
    }

    /// <summary>
    /// No raycast hook is set here, so the built-in lookup is used: it needs a camera with the main
    /// camera tag and a collider. The camera stands at the origin and looks along +z, so the screen
    /// centre (640, 360) of a 1280 by 720 screen meets the box at z = 6.
    /// </summary>
    [Fact]
    public void By_default_a_press_off_the_interface_reaches_the_collider_the_main_camera_sees_there()
    {
        var cam = new SceneObject("cam") { Tag = Camera.C_MAIN_CAMERA_TAG };
        cam.AddComponent<Camera>();
        var chest = new SceneObject("chest");
        chest.Transform.Position = new Vector3(0, 0, 6);
        chest.AddComponent<BoxCollider>().Size = Vector3.One;
        var counter = chest.AddComponent<ClickCounter>();
        Frames(1);

        TestPointer.Frame(new(640, 360), true); TestPointer.Frame(new(640, 360), false);   // the screen centre looks at the chest
        TestPointer.Frame(new(40, 40), true); TestPointer.Frame(new(40, 40), false);       // a corner sees nothing
        Assert.Equal(1, counter.Clicks);
    }
}
