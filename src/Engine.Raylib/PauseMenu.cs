/*
 * Draws the pause menu directly with raylib and reads the mouse in the same pass. Draw must run
 * once per frame while the menu is open, because a click spans frames: _pressed remembers where
 * the button went down until it is released. Labels decides which buttons exist, and Parse turns
 * the clicked label into a Choice.
 */
namespace Roombreak.Desktop;

/// <summary>The Esc overlay: Resume, Restart (when the app supplies it) and Quit.</summary>
internal sealed class PauseMenu
{
    public enum Choice { None, Resume, Restart, Quit }

    readonly bool _canRestart;
    int _pressed = -1;

    public PauseMenu(bool canRestart) => _canRestart = canRestart;

    string[] Labels => _canRestart ? new[] { "Resume", "Restart", "Quit" } : new[] { "Resume", "Quit" };

    /// <summary>Draws the overlay and returns the button released this frame, if any.</summary>
    public Choice Draw()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        DrawRectangle(0, 0, w, h, new RlColor(12, 16, 28, 170));
        float title = Math.Clamp(h / 9f, 28f, 96f);
        var ts = DesktopFonts.Measure("Paused", title);
        DesktopFonts.DrawText("Paused", new Vector2((w - ts.X) / 2f, h * 0.22f), title, RlColor.White);

        var labels = Labels;
        // Sizes follow the window within limits: at 1280 x 720 a button is 358.4 wide and 64.8
        // high.
        float bw = Math.Clamp(w * 0.28f, 220f, 520f), bh = Math.Clamp(h * 0.09f, 48f, 110f), gap = bh * 0.3f;
        float y = h * 0.22f + title * 1.6f;
        Vector2 mouse = GetMousePosition();
        Choice result = Choice.None;
        for (int i = 0; i < labels.Length; i++)
        {
            var r = new Rectangle((w - bw) / 2f, y + i * (bh + gap), bw, bh);
            bool over = CheckCollisionPointRec(mouse, r);
            if (over && IsMouseButtonPressed(MouseButton.Left)) _pressed = i;
            if (IsMouseButtonReleased(MouseButton.Left))
            {
                // A click counts only if press and release hit the same button, so dragging off
                // cancels it.
                if (over && _pressed == i) result = Parse(labels[i]);
                // Cleared on the last pass, after every button has been compared with it.
                if (i == labels.Length - 1) _pressed = -1;
            }
            var fill = over ? new RlColor(255, 196, 64, 255) : new RlColor(250, 250, 245, 255);
            DrawRectangleRounded(r, 0.45f, 12, fill);
            float size = bh * 0.46f;
            var ls = DesktopFonts.Measure(labels[i], size);
            DesktopFonts.DrawText(labels[i], new Vector2(r.X + (bw - ls.X) / 2f, r.Y + (bh - ls.Y) / 2f), size, new RlColor(30, 34, 48, 255));
        }
        return result;
    }

    /// <summary>
    /// Must agree with the texts in Labels, as any unknown label means Quit.
    /// </summary>
    static Choice Parse(string label) => label switch
    {
        "Resume" => Choice.Resume,
        "Restart" => Choice.Restart,
        _ => Choice.Quit,
    };
}
