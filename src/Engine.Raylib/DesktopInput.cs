namespace Roombreak.Desktop;

/// <summary>Feeds the engine's <see cref="Input"/> from raylib once per frame (pointer origin bottom-left).</summary>
internal static class DesktopInput
{
    static readonly (KeyboardKey key, string name)[] s_keys = BuildKeys();

    static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"),
        };
        // Letters, digits and function keys have consecutive enum values, so an offset reaches
        // them: i = 2 gives KeyboardKey.C with the name "C".
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return list.ToArray();
    }

    /// <summary>Every key name fed to the engine.</summary>
    public static IEnumerable<string> KeyNames => s_keys.Select(k => k.name);

    public static void Feed(bool pointer = true)
    {
        int h = GetScreenHeight();
        Input.BeginFeed();
        Input.SetScreenSize(GetScreenWidth(), h);
        if (pointer) FeedPointer(h);
        foreach (var (key, name) in s_keys) Input.FeedKey(name, IsKeyDown(key));
        GiveGathered();
    }

    // Presses made while the game did not run (a hit-stop): one still held shows as a press anyway;
    // one already let go is given as a press and release in this frame, so no quick click is lost.
    static bool s_gatheredClick;
    static Vector2 s_gatheredAt;
    static readonly List<string> s_gatheredKeys = new();

    /// <summary>Notes the presses of a frame the game does not see; the next <see cref="Feed"/> gives them.</summary>
    public static void Gather(bool pointer = true)
    {
        if (pointer && IsMouseButtonPressed(MouseButton.Left))
        {
            Vector2 m = GetMousePosition();
            s_gatheredClick = true;
            s_gatheredAt = new Vector2(m.X, GetScreenHeight() - m.Y);
        }
        foreach (var (key, name) in s_keys)
            if (IsKeyPressed(key) && !s_gatheredKeys.Contains(name)) s_gatheredKeys.Add(name);
    }

    static void GiveGathered()
    {
        if (s_gatheredClick && !Input.GetButton(PointerButton.Left))
        {
            // At the place it was made; the pointer moves on next frame.
            Input.FeedPointer(s_gatheredAt);
            Input.FeedButton(PointerButton.Left, true);
            Input.FeedButton(PointerButton.Left, false);
        }
        s_gatheredClick = false;
        foreach (var name in s_gatheredKeys)
        {
            if (Input.GetKey(name)) continue;
            Input.FeedKey(name, true);
            Input.FeedKey(name, false);
        }
        s_gatheredKeys.Clear();
    }

    static void FeedPointer(int h)
    {
        Vector2 m = GetMousePosition();
        // Raylib measures y from the top and Input from the bottom: with h = 720, a mouse y of 700
        // becomes 20.
        Input.FeedPointer(new Vector2(m.X, h - m.Y));
        Input.FeedButton(PointerButton.Left, IsMouseButtonDown(MouseButton.Left));
        Input.FeedButton(PointerButton.Right, IsMouseButtonDown(MouseButton.Right));
        Input.FeedButton(PointerButton.Middle, IsMouseButtonDown(MouseButton.Middle));
        float wheel = GetMouseWheelMove();
        // Scroll is fed only on frames where the wheel moved.
        if (wheel != 0f) Input.FeedScroll(wheel);
    }

    public static bool IsPressed(string name)
    {
        foreach (var (key, n) in s_keys) if (n == name) return IsKeyPressed(key);
        return false;
    }
}
