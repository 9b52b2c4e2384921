/*
 * Checks how pointer gestures and direction keys become taps and swipe directions, first in the
 * InputHandler and then in the PlayerInput that relays them. The constructor puts the handler on a
 * clear full-screen image and points a separate player object at it; four listeners then write
 * what they hear into one shared list, prefixed handler or player. Tests feed input with Gesture
 * or Key, or call the handler's pointer methods directly, and compare the list. The relay starts
 * out silent, so a test that expects player lines must set IsEnabled first.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class PlayerInputTests : GameTest
{
    InputHandler _handler = null!;
    PlayerInput _input = null!;
    readonly List<string> _heard = new();

    public PlayerInputTests()
    {
        LoadSingle("Main", _ =>
        {
            var canvas = Ui.CreateCanvas("ui", withEventSystem: true);
            var area = Ui.CreateStretched("tap area", canvas.Transform);
            area.SceneObject.AddComponent<UiImage>().Color = Color.Clear;
            _handler = area.SceneObject.AddComponent<InputHandler>();
            _handler._minDeltaForSlide = 40f;
            _input = new SceneObject("player").AddComponent<PlayerInput>();
            _input._inputHandler = _handler;
        });
        _handler.OnClicked.AddListener(e => _heard.Add($"handler tap {e.Position.X},{e.Position.Y}"));
        _handler.OnDragEnd.AddListener(d => _heard.Add($"handler swipe {d.X},{d.Y},{d.Z}"));
        _input.OnClickedEvent.AddListener(e => _heard.Add($"player tap {e.Position.X},{e.Position.Y}"));
        _input.OnDragEvent.AddListener(d => _heard.Add($"player swipe {d.X},{d.Y},{d.Z}"));
        Frames(1);
    }

    static void Gesture(Vector2 from, Vector2 to) => TestPointer.Drag(from, to, 5, startReleased: true);

    /// <summary>
    /// The expected swipe is the screen delta negated and normalised, with screen y going to Z. For
    /// the last row the delta is (-200, -200), its length 282.8, so each part is 200 / 282.8 =
    /// 0.7071.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 600, 300, "tap 600,300")]
    [InlineData(600, 300, 640, 300, "tap 640,300")]  // exactly the threshold: still a tap, at the end point
    [InlineData(600, 300, 800, 300, "swipe -1,0,0")] // right on screen
    [InlineData(600, 300, 600, 500, "swipe 0,0,-1")] // up on screen (y grows upward)
    [InlineData(600, 300, 400, 100, "swipe 0.70710677,0,0.70710677")]
    public void Gestures_become_taps_or_swipe_directions(float x0, float y0, float x1, float y1, string expected)
    {
        _input.IsEnabled = true;
        Gesture(new Vector2(x0, y0), new Vector2(x1, y1));
        // Sorting keeps the test independent of which listener runs first; "handler" sorts before
        // "player", as in the expected array.
        Assert.Equal(new[] { $"handler {expected}", $"player {expected}" }, _heard.Order());
    }

    [Fact]
    public void While_disabled_only_the_handler_hears_gestures()
    {
        Gesture(new Vector2(100, 100), new Vector2(100, 100));
        Gesture(new Vector2(100, 100), new Vector2(300, 100));
        Assert.Equal(new[] { "handler tap 100,100", "handler swipe -1,0,0" }, _heard);
    }

    [Fact]
    public void A_click_during_a_drag_is_ignored_and_switching_the_relay_off_and_on_keeps_it_working()
    {
        _input.IsEnabled = true;
        _handler.OnBeginDrag(new PointerEventData());
        _handler.OnPointerClick(new PointerEventData());
        Assert.Empty(_heard);
        Assert.True(_handler.IsInDrag);
        _handler.OnEndDrag(new PointerEventData()); // a short drag: itself a tap
        _heard.Clear();

        // This toggles the component while IsEnabled stays true. Exactly one player tap afterwards
        // shows that the relay listens again and has not subscribed twice, which would add a
        // second line.
        _input.Enabled = false;
        _input.Enabled = true;
        Gesture(new Vector2(10, 10), new Vector2(10, 10));
        Assert.Equal(new[] { "handler tap 10,10", "player tap 10,10" }, _heard.Order());
    }

    static void Key(string name)
    {
        // The press and the release each get their own tick, so the key is up again before the
        // next call.
        foreach (bool down in new[] { true, false })
        {
            Input.BeginFeed();
            Input.FeedKey(name, down);
            GameLoop.Tick(C_FRAME);
        }
    }

    // Each direction key against a drag that way across the screen: the same swipe reaches the player.
    [Theory]
    [InlineData("A", -200, 0)]
    [InlineData("Left", -200, 0)]
    [InlineData("D", 200, 0)]
    [InlineData("Right", 200, 0)]
    [InlineData("W", 0, 200)]
    [InlineData("Up", 0, 200)]
    [InlineData("S", 0, -200)]
    [InlineData("Down", 0, -200)]
    public void A_direction_key_is_the_swipe_a_drag_that_way_makes(string key, float dx, float dy)
    {
        _input.IsEnabled = true;
        Gesture(new Vector2(640, 360), new Vector2(640 + dx, 360 + dy));
        var dragged = _heard.ToArray();
        _heard.Clear();

        Key(key);

        // Two entries prove the drag was heard by both sides; without this, two empty lists would
        // pass as equal.
        Assert.Equal(2, dragged.Length);
        // Left unsorted, so the key must also raise the events in the same order as the drag.
        Assert.Equal(dragged, _heard.ToArray());
    }

    [Fact]
    public void Keys_make_no_swipe_where_a_drag_would_not_reach_the_handler_and_other_keys_none_at_all()
    {
        _input.IsEnabled = true;
        Key("Space");
        Key("Q");
        Assert.Empty(_heard);

        // a screen over the middle takes the drag, and so the key
        var cover = Ui.CreateStretched("cover", Ui.CreateCanvas("over").Transform);
        cover.SceneObject.AddComponent<UiImage>().Color = Color.Clear;
        Frames(1);
        Gesture(new Vector2(640, 360), new Vector2(840, 360));
        Key("D");
        Assert.Empty(_heard);

        cover.SceneObject.SetActive(false);
        _handler.Enabled = false;
        Key("D");
        Assert.Empty(_heard);
        _handler.Enabled = true;
        Key("D");
        // A single pair of lines also shows that the blocked key presses were dropped and not kept
        // for later.
        Assert.Equal(new[] { "handler swipe -1,0,0", "player swipe -1,0,0" }, _heard.Order());
    }
}
