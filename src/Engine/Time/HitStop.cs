namespace Roombreak.Engine;

/// <summary>
/// A short freeze of the picture on a hit, in real time. Only the window honours it: while it holds,
/// the window keeps drawing and gathering input but runs no game frame, so what the game computes
/// (and every headless run) is the same with or without it.
/// </summary>
public static class HitStop
{
    static float s_left;

    static HitStop() => EngineReset.Register(() => s_left = 0f);

    /// <summary>True while the window should draw without running game frames.</summary>
    public static bool IsHolding => s_left > 0f;

    /// <summary>Real seconds the hold still lasts.</summary>
    public static float Remaining => s_left;

    /// <summary>Asks for a hold of <paramref name="seconds"/>; a longer hold already running is kept. Ignored without a window.</summary>
    public static void Hold(float seconds)
    {
        if (Application.IsHeadless || !(seconds > 0f)) return;
        s_left = Math.Max(s_left, Math.Min(seconds, 0.5f));
    }

    /// <summary>The window calls this once per drawn frame with the wall-clock time it took.</summary>
    public static void Advance(float realSeconds)
    {
        if (s_left <= 0f) return;
        s_left = float.IsFinite(realSeconds) && realSeconds > 0f ? Math.Max(0f, s_left - realSeconds) : s_left;
    }

    /// <summary>Ends a hold at once.</summary>
    public static void Release() => s_left = 0f;
}
