namespace Roombreak.Engine;

/// <summary>The pointer's buttons.</summary>
public enum PointerButton
{
    /// <summary>The main button.</summary>
    Left = 0,
    /// <summary>The second button.</summary>
    Right = 1,
    /// <summary>The wheel button.</summary>
    Middle = 2,
}

/// <summary>
/// Pointer and keys as seen this frame. Screen space is pixels with the origin at the
/// bottom-left, y up. The backend (or a test, or the autoplayer) feeds it before each tick.
/// </summary>
public static class Input
{
    static readonly bool[] s_down = new bool[3], s_pressed = new bool[3], s_released = new bool[3];
    static readonly HashSet<string> s_keysDown = new(), s_keysPressed = new(), s_keysReleased = new();

    /// <summary>Where the pointer is, in screen pixels (y grows upward).</summary>
    public static Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved this frame, in pixels.</summary>
    public static Vector2 PointerDelta { get; private set; }
    /// <summary>The scroll wheel's turn this frame.</summary>
    public static float ScrollDelta { get; private set; }
    /// <summary>The screen's width in pixels.</summary>
    public static int ScreenWidth { get; private set; } = 1280;
    /// <summary>The screen's height in pixels.</summary>
    public static int ScreenHeight { get; private set; } = 720;

    /// <summary>True while the button is held.</summary>
    public static bool GetButton(PointerButton b) => s_down[(int)b];
    /// <summary>True in the frame the button went down.</summary>
    public static bool GetButtonDown(PointerButton b) => s_pressed[(int)b];
    /// <summary>True in the frame the button came up.</summary>
    public static bool GetButtonUp(PointerButton b) => s_released[(int)b];

    /// <summary>Key names as the backend reports them: "Space", "Escape", "F11", "A" ...</summary>
    public static bool GetKey(string key) => s_keysDown.Contains(key);
    /// <summary>True in the frame the named key went down.</summary>
    public static bool GetKeyDown(string key) => s_keysPressed.Contains(key);
    /// <summary>True in the frame the named key came up.</summary>
    public static bool GetKeyUp(string key) => s_keysReleased.Contains(key);

    /// <summary>Clears this frame's edges; call once before feeding a new frame.</summary>
    public static void BeginFeed()
    {
        Array.Clear(s_pressed);
        Array.Clear(s_released);
        s_keysPressed.Clear();
        s_keysReleased.Clear();
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    /// <summary>The screen's size, as the backend reports it.</summary>
    public static void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The pointer's position for the coming frame.</summary>
    public static void FeedPointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>A button's state for the coming frame.</summary>
    public static void FeedButton(PointerButton b, bool down)
    {
        int i = (int)b;
        if (down == s_down[i]) return;
        s_down[i] = down;
        if (down) s_pressed[i] = true; else s_released[i] = true;
    }

    /// <summary>Scroll for the coming frame.</summary>
    public static void FeedScroll(float delta) => ScrollDelta += delta;

    /// <summary>A named key's state for the coming frame.</summary>
    public static void FeedKey(string key, bool down)
    {
        if (down) { if (s_keysDown.Add(key)) s_keysPressed.Add(key); }
        else if (s_keysDown.Remove(key)) s_keysReleased.Add(key);
    }

    // What a replay restores: the state the game sees, written as a whole, never through the edge logic.
    internal static int ButtonBits
    {
        get
        {
            int bits = 0;
            for (int i = 0; i < 3; i++)
                bits |= (s_down[i] ? 1 : 0) << i | (s_pressed[i] ? 1 : 0) << (i + 3) | (s_released[i] ? 1 : 0) << (i + 6);
            return bits;
        }
        set
        {
            for (int i = 0; i < 3; i++)
            {
                s_down[i] = (value >> i & 1) != 0;
                s_pressed[i] = (value >> (i + 3) & 1) != 0;
                s_released[i] = (value >> (i + 6) & 1) != 0;
            }
        }
    }

    internal static HashSet<string> KeysDown => s_keysDown;
    internal static HashSet<string> KeysPressed => s_keysPressed;
    internal static HashSet<string> KeysReleased => s_keysReleased;

    internal static void RestorePointer(Vector2 position, Vector2 delta, float scroll)
    {
        PointerPosition = position;
        PointerDelta = delta;
        ScrollDelta = scroll;
    }

    /// <summary>Forgets every input.</summary>
    public static void Reset()
    {
        Array.Clear(s_down);
        BeginFeed();
        s_keysDown.Clear();
        PointerPosition = Vector2.Zero;
        ScreenWidth = 1280;
        ScreenHeight = 720;
    }
}
