namespace Roombreak.Engine;

/// <summary>
/// The player's pause: while it holds, the loop owner does not tick the game and every sound is
/// held. Esc opens and closes it (read from <see cref="Input"/> like any key, so the desktop and a
/// test press it the same way), and the window losing focus opens it; coming back leaves it open,
/// so the player sees the menu before play goes on. The game may refuse to open it.
/// </summary>
public static class GamePause
{
    /// <summary>The key that opens and closes the pause.</summary>
    public const string C_KEY = "Escape";

    static bool s_paused;
    static Func<bool>? s_canOpen;

    static GamePause() => EngineReset.Register(static () => { s_paused = false; s_canOpen = null; Changed = null; });

    /// <summary>True while the game is paused.</summary>
    public static bool IsPaused => s_paused;

    /// <summary>Asked before the pause opens; false keeps the game running (null: always allowed).</summary>
    public static Func<bool>? CanOpen
    {
        get => s_canOpen;
        set => s_canOpen = value;
    }

    /// <summary>Raised with the new state when the pause opens or closes.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Pauses, unless the game says it may not now; true when paused.</summary>
    public static bool Open()
    {
        if (s_paused) return true;
        try { if (s_canOpen != null && !s_canOpen()) return false; }
        catch (Exception e) { Log.Exception(e, "asking whether the game may pause"); }
        Set(true);
        return true;
    }

    /// <summary>Ends the pause.</summary>
    public static void Close()
    {
        if (s_paused) Set(false);
    }

    /// <summary>
    /// Call once a frame after the frame's input was fed and before the game would tick: Esc opens
    /// or closes the pause. Returns whether the game ticks this frame (not while paused, nor on the
    /// frame Esc opened or closed it, so the game never sees that press).
    /// </summary>
    public static bool Update()
    {
        if (!Input.GetKeyDown(C_KEY)) return !s_paused;
        if (!s_paused) return !Open(); // a refused pause lets the frame run
        Close();
        return false;
    }

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    public static void FocusChanged(bool focused)
    {
        if (!focused) Open();
    }

    static void Set(bool paused)
    {
        s_paused = paused;
        Audio.IsPaused = paused;
        Changed?.Invoke(paused);
    }
}
