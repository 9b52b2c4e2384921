namespace Roombreak.Desktop;

/// <summary>
/// The pause overlay: Resume, Restart (when the app supplies it), Settings and Quit, and the
/// settings page (volumes, mute, full screen, the slow-motion edge, screen shake, Back). A change
/// on the settings page is applied and kept at once.
/// </summary>
internal sealed class PauseMenu
{
    public enum Choice { None, Resume, Restart, Quit }

    const float C_VOLUME_STEP = 0.1f;
    static readonly RlColor C_LIGHT = new(250, 250, 245, 255), C_HOVER = new(255, 196, 64, 255), C_INK = new(30, 34, 48, 255);

    readonly bool _canRestart;
    int _pressed = -1;
    bool _onSettings;

    public PauseMenu(bool canRestart) => _canRestart = canRestart;

    /// <summary>True while the settings page is shown (Esc goes back from it).</summary>
    public bool OnSettings => _onSettings;

    public void Back() => _onSettings = false;

    string[] Labels => _canRestart ? new[] { "Resume", "Restart", "Settings", "Quit" } : new[] { "Resume", "Settings", "Quit" };

    /// <summary>The rows of the settings page, top to bottom; Back is the last.</summary>
    public static readonly string[] SettingRows = { "Master volume", "Effects volume", "Mute", "Full screen", "Slow-motion edge", "Screen shake", "Back" };

    /// <summary>
    /// Where the title and the rows go on a screen of that size: the title's top and size, then
    /// one rectangle per row. Rows shrink on small screens so the last stays on screen.
    /// </summary>
    public static (float titleY, float titleSize, Rectangle[] rows) Layout(int w, int h, int rows, float widthShare = 0.28f)
    {
        float title = Math.Clamp(h / 9f, 20f, 96f);
        float top = h * (rows > 4 ? 0.08f : 0.22f);
        float first = top + title * 1.5f;
        float bh = Math.Clamp(h * 0.09f, 24f, 110f), gap = bh * 0.3f;
        float room = h * 0.97f - first;
        if (rows * bh + (rows - 1) * gap > room)
        {
            bh = room / (rows + (rows - 1) * 0.3f);
            gap = bh * 0.3f;
        }
        float bw = Math.Min(w * 0.94f, Math.Clamp(w * widthShare, 220f, 620f));
        var rects = new Rectangle[rows];
        for (int i = 0; i < rows; i++) rects[i] = new Rectangle((w - bw) / 2f, first + i * (bh + gap), bw, bh);
        return (top, title, rects);
    }

    /// <summary>Draws the overlay and returns the choice made this frame, if any.</summary>
    public Choice Draw()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // the settings page is read line by line: a darker veil keeps its labels clear of the room
        DrawRectangle(0, 0, w, h, new RlColor(12, 16, 28, _onSettings ? 215 : 170));
        var choice = _onSettings ? DrawSettings(w, h) : DrawMain(w, h);
        if (IsMouseButtonReleased(MouseButton.Left)) _pressed = -1;
        return choice;
    }

    Choice DrawMain(int w, int h)
    {
        var labels = Labels;
        var (titleY, title, rows) = Layout(w, h, labels.Length);
        Title("Paused", w, titleY, title);
        Choice result = Choice.None;
        for (int i = 0; i < labels.Length; i++)
        {
            if (!Button(i, rows[i], labels[i])) continue;
            switch (labels[i])
            {
                case "Resume": result = Choice.Resume; break;
                case "Restart": result = Choice.Restart; break;
                case "Quit": result = Choice.Quit; break;
                case "Settings": _onSettings = true; _pressed = -1; break;
            }
        }
        return result;
    }

    Choice DrawSettings(int w, int h)
    {
        var (titleY, title, rows) = Layout(w, h, SettingRows.Length, 0.5f);
        Title("Settings", w, titleY, title);
        var s = Settings.Current;
        for (int i = 0; i < SettingRows.Length; i++)
        {
            var r = rows[i];
            string name = SettingRows[i];
            if (name == "Back")
            {
                if (Button(100 + i, r, "Back")) { _onSettings = false; _pressed = -1; }
                continue;
            }
            float size = r.Height * 0.46f;
            var ls = DesktopFonts.Measure(name, size);
            DesktopFonts.DrawText(name, new Vector2(r.X, r.Y + (r.Height - ls.Y) / 2f), size, RlColor.White);
            float cw = r.Width * 0.4f;
            var control = new Rectangle(r.X + r.Width - cw, r.Y, cw, r.Height);
            switch (name)
            {
                case "Master volume": Volume(100 + i, control, s.MasterVolume, v => s.MasterVolume = v); break;
                case "Effects volume": Volume(100 + i, control, s.EffectsVolume, v => s.EffectsVolume = v); break;
                case "Mute": Toggle(100 + i, control, s.Mute, v => s.Mute = v); break;
                case "Full screen":
                    if (Button(100 + i, control, s.FullScreen ? "On" : "Off")) DesktopHost.SetFullScreen(!s.FullScreen);
                    break;
                case "Slow-motion edge": Toggle(100 + i, control, s.SlowMotionEdge, v => s.SlowMotionEdge = v); break;
                case "Screen shake": Toggle(100 + i, control, s.ScreenShake, v => s.ScreenShake = v); break;
            }
        }
        return Choice.None;
    }

    void Toggle(int id, Rectangle r, bool value, Action<bool> set)
    {
        if (Button(id, r, value ? "On" : "Off")) Settings.Change(_ => set(!value));
    }

    void Volume(int id, Rectangle r, float value, Action<float> set)
    {
        float bw = r.Height * 1.1f;
        var minus = new Rectangle(r.X, r.Y, bw, r.Height);
        var plus = new Rectangle(r.X + r.Width - bw, r.Y, bw, r.Height);
        int percent = (int)MathF.Round(value * 100f);
        string text = percent + "%";
        float size = r.Height * 0.46f;
        var ts = DesktopFonts.Measure(text, size);
        DesktopFonts.DrawText(text, new Vector2(r.X + (r.Width - ts.X) / 2f, r.Y + (r.Height - ts.Y) / 2f), size, RlColor.White);
        // whole steps, so ten presses down always reach silence
        if (Button(id * 10, minus, "-")) Settings.Change(_ => set(MathF.Round(value / C_VOLUME_STEP - 1f) * C_VOLUME_STEP));
        if (Button(id * 10 + 1, plus, "+")) Settings.Change(_ => set(MathF.Round(value / C_VOLUME_STEP + 1f) * C_VOLUME_STEP));
    }

    static void Title(string text, int w, float y, float size)
    {
        var ts = DesktopFonts.Measure(text, size);
        DesktopFonts.DrawText(text, new Vector2((w - ts.X) / 2f, y), size, RlColor.White);
    }

    /// <summary>Draws a button; true on the frame a press that began on it is released over it.</summary>
    bool Button(int id, Rectangle r, string label)
    {
        Vector2 mouse = GetMousePosition();
        bool over = CheckCollisionPointRec(mouse, r);
        bool clicked = false;
        if (over && IsMouseButtonPressed(MouseButton.Left)) _pressed = id;
        if (IsMouseButtonReleased(MouseButton.Left) && _pressed == id)
        {
            clicked = over;
            _pressed = -1;
        }
        DrawRectangleRounded(r, 0.45f, 12, over ? C_HOVER : C_LIGHT);
        float size = r.Height * 0.46f;
        var ls = DesktopFonts.Measure(label, size);
        DesktopFonts.DrawText(label, new Vector2(r.X + (r.Width - ls.X) / 2f, r.Y + (r.Height - ls.Y) / 2f), size, C_INK);
        return clicked;
    }
}
