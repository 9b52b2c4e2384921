/*
 * Checks that an InputTape plays back the exact input a run saw, frame by frame, and refuses
 * damaged bytes. The recording test feeds scripted input, records it and notes what Look reads; it
 * then sends the tape through bytes, resets Input and compares Look again during playback. In both
 * phases BeginFeed opens the frame, feeding or PlayNext follows, and Look comes last. Input is
 * static state shared by all of this.
 */
namespace Roombreak.Engine.Tests.Platform;


public sealed class InputTapeTests : EngineTest
{
    /// <summary>Everything the game can read from the input in one frame.</summary>
    readonly record struct Seen(Vector2 Pos, Vector2 Delta, float Scroll, int W, int H, string Buttons, string Keys);

    /// <summary>
    /// Only these keys are compared, so a key used in the script or held at the start has to be
    /// listed here.
    /// </summary>
    static readonly string[] s_keyNames = { "A", "D", "Space", "Escape", "1" };

    /// <summary>
    /// Folds the whole state into values that compare by content. Each button or key gives three
    /// marks for held, pressed and released: A pressed in this frame reads "ADP-", held on "AD--",
    /// let go "A--R".
    /// </summary>
    static Seen Look()
    {
        var b = new System.Text.StringBuilder();
        foreach (PointerButton p in Enum.GetValues<PointerButton>())
            b.Append(Input.GetButton(p) ? 'D' : '-').Append(Input.GetButtonDown(p) ? 'P' : '-').Append(Input.GetButtonUp(p) ? 'R' : '-');
        var k = new System.Text.StringBuilder();
        foreach (var n in s_keyNames)
            k.Append(n).Append(Input.GetKey(n) ? 'D' : '-').Append(Input.GetKeyDown(n) ? 'P' : '-').Append(Input.GetKeyUp(n) ? 'R' : '-');
        return new Seen(Input.PointerPosition, Input.PointerDelta, Input.ScrollDelta, Input.ScreenWidth, Input.ScreenHeight, b.ToString(), k.ToString());
    }

    // One frame's feeding, the way devices, the built-in player or a keyboard do it.
    static readonly Action<int>[] s_script =
    {
        f => { },
        f => { Input.FeedPointer(new(100, 200)); Input.FeedButton(PointerButton.Left, true); },
        f => Input.FeedPointer(new(140, 180)),
        f => { Input.FeedPointer(new(150, 170)); Input.FeedPointer(new(160.3f, 150.7f)); }, // two moves in one frame
        f => Input.FeedButton(PointerButton.Left, false),
        f => { Input.FeedButton(PointerButton.Right, true); Input.FeedButton(PointerButton.Right, false); }, // press and release in one frame
        f => { Input.FeedKey("A", true); Input.FeedKey("Space", true); },
        f => { Input.FeedKey("A", true); Input.FeedKey("Space", true); Input.FeedScroll(-1.5f); },
        f => { Input.FeedKey("A", false); Input.FeedKey("Space", true); },
        f => { Input.FeedKey("Escape", true); Input.FeedKey("Escape", false); Input.FeedKey("1", true); },
        f => Input.SetScreenSize(640, 360),
        f => { },
        f => { Input.FeedKey("Space", false); Input.FeedKey("1", false); Input.FeedButton(PointerButton.Middle, true); },
    };

    [Fact]
    public void A_recorded_run_gives_the_game_the_same_input_every_frame()
    {
        // The run starts with a button and a key already held, as after a click on "Next level".
        Input.FeedPointer(new(10, 10));
        Input.FeedButton(PointerButton.Left, true);
        Input.FeedKey("D", true);
        // Starts a new frame after the presses, so the tape begins with Left and D held rather
        // than newly pressed.
        Input.BeginFeed();
        var tape = InputTape.StartRecording(capacity: 16);
        var seen = new List<(float dt, Seen seen)>();
        for (int f = 0; f < s_script.Length; f++)
        {
            Input.BeginFeed();
            // Runs before the script's own step, which presses Left again in frame 1: a release
            // and a press within one frame have to survive the tape.
            if (f == 1) Input.FeedButton(PointerButton.Left, false);
            if (f == 2) Input.FeedKey("D", false);
            s_script[f](f);
            // Two different frame lengths show that each frame's own time is stored; playback must
            // return the same float exactly.
            float dt = f % 4 == 0 ? 0.05f : 1f / 60f;
            // Only frame 7 carries a mark, of two bytes; the other frames must come back with an
            // empty one.
            tape.Record(dt, f == 7 ? new byte[] { 7, 7 } : default);
            seen.Add((dt, Look()));
        }
        var bytes = new ByteTape();
        tape.WriteTo(bytes);

        Input.Reset();
        Input.FeedKey("Escape", true); // whatever the devices hold now is replaced
        var copy = InputTape.ReadFrom(new ByteTape(bytes.Written.ToArray(), bytes.Length));
        copy.StartPlayback();
        for (int f = 0; f < seen.Count; f++)
        {
            Input.BeginFeed();
            // Stands for a live device still moving the pointer. PlayNext comes after it and must
            // override it, or the position in Look would be 999.
            Input.FeedPointer(new(999, 999));
            Assert.True(copy.PlayNext(out float dt, out var mark), $"frame {f} missing");
            Assert.Equal(seen[f].dt, dt);
            Assert.Equal(seen[f].seen, Look());
            Assert.Equal(f == 7 ? 2 : 0, mark.Length);
        }
        // After the last recorded frame the tape reports its end instead of repeating a frame.
        Assert.False(copy.PlayNext(out _, out _));
    }

    /// <summary>
    /// Each row spoils the bytes near the end, inside the second frame. The key row counts on the
    /// second-last byte being a key reference, which holds because that frame ends in key changes;
    /// 200 is far beyond the few keys named.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged() => new()
    {
        { "cut in the frames", b => b[..^3] },
        { "a key the tape does not name", b => { var c = (byte[])b.Clone(); c[^2] = 200; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_tape_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var tape = InputTape.StartRecording();
        Input.FeedKey("A", true);
        tape.Record(1f / 60f);
        Input.BeginFeed();
        Input.FeedKey("A", false);
        Input.FeedKey("D", true);
        tape.Record(1f / 60f);
        var bytes = new ByteTape();
        tape.WriteTo(bytes);
        var spoilt = damage(bytes.Written.ToArray());

        // Reading and playing both run inside the guarded call, since damage may be noticed in
        // either. What counts is the exception type: InvalidDataException, not an index or
        // end-of-stream error.
        var e = Record.Exception(() =>
        {
            var t = InputTape.ReadFrom(new ByteTape(spoilt, spoilt.Length));
            t.StartPlayback();
            while (t.PlayNext(out _, out _)) { }
        });
        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }
}
