using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Tests.Shared;

/// <summary>
/// The mouse of headless tests: each call feeds the pointer for one frame (or a few) and runs them,
/// so presses, taps and drags reach the game through the input layer and the event system.
/// </summary>
public static class TestPointer
{
    /// <summary>One frame with the pointer at <paramref name="at"/>; the left button held or not, or left as it was.</summary>
    public static void Frame(Vector2 at, bool? down = null, float dt = HeadlessTest.C_FRAME)
    {
        Input.BeginFeed();
        Input.FeedPointer(at);
        if (down is bool d) Input.FeedButton(PointerButton.Left, d);
        GameLoop.Tick(dt);
    }

    /// <summary>A tap: up, down and up again at one point, a frame each.</summary>
    public static void Tap(Vector2 at)
    {
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and lets go there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps, bool startReleased = false)
    {
        if (startReleased) Frame(from, false);
        Frame(from, true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        Frame(to, false);
    }
}
