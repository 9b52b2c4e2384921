using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>
/// A scripted mouse for whole-game tests: it presses, releases and drags at screen points the way
/// a person does (one frame down at least), frame by frame at 60 fps, and can aim at a world point
/// through the main camera. <see cref="EachFrame"/> runs after every frame, for watchers.
/// </summary>
public sealed class PersonAtThePointer
{
    public const float C_FRAME = 1f / 60f;
    Vector2 _at = new(640f, 360f);

    /// <summary>Called after each frame (a test's invariant check).</summary>
    public Action? EachFrame { get; set; }

    public int FramesPlayed { get; private set; }

    public void Frame(bool? down = null)
    {
        TestPointer.Frame(_at, down);
        FramesPlayed++;
        EachFrame?.Invoke();
    }

    public void Wait(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / C_FRAME); i++) Frame();
    }

    /// <summary>Plays frames until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool Until(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < (int)(seconds / C_FRAME); i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Moves to the point, presses for a few frames and releases.</summary>
    public void Click(Vector2 at)
    {
        _at = at;
        Frame();
        Frame(true);
        Frame(true);
        Frame(false);
        Frame();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Clicks where the main camera shows <paramref name="world"/>; false when it is off screen.</summary>
    public bool ClickWorld(Vector3 world)
    {
        if (ScreenOf(world) is not { } s) return false;
        Click(s);
        return true;
    }

    /// <summary>Clicks a character about its chest.</summary>
    public bool ClickUnit(Unit unit) => ClickWorld(unit.Transform.Position + new Vector3(0f, 1.2f, 0f));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        _at = from;
        Frame(true);
        for (int i = 1; i <= frames; i++)
        {
            _at = Vector2.Lerp(from, to, i / (float)frames);
            Frame(true);
        }
        Frame(false);
        Frame();
    }

    /// <summary>A drag across the middle of the screen, in screen pixels (x right, y up).</summary>
    public void Swipe(float dx, float dy)
    {
        var from = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.45f);
        Drag(from, from + new Vector2(dx, dy));
    }

    public static Vector2? ScreenOf(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > Input.ScreenWidth || s.Y > Input.ScreenHeight) return null;
        return new Vector2(s.X, s.Y);
    }
}
