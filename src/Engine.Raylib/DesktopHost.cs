using System.Diagnostics;

namespace Roombreak.Desktop;

/// <summary>
/// The window loop: feeds input, ticks the game, draws every camera, effects, the interface
/// and overlays, and keeps the sound device fed.
/// F11 switches full screen; Esc or the window losing focus pauses (<see cref="GamePause"/>: the
/// game stops ticking, sounds hold) with Resume, Restart, Quit. The only place that touches the GPU.
/// </summary>
public static class DesktopHost
{
    static readonly RlColor C_NO_CAMERA = new(40, 44, 56, 255);

    /// <summary>How much of the slow-motion look the last frame showed (0..1).</summary>
    public static float SlowMotionAmount { get; private set; }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached. Returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentException("the window size must be positive", nameof(options));
        if (options.Frames < 0) throw new ArgumentException("the frame limit must be >= 0", nameof(options));
        string? shot = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);

        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Log.Error("cannot open the game window (is there a display?)");
            return 1;
        }
        SetExitKey(KeyboardKey.Null);
        SetIcon();
        if (options.RememberWindow) PlaceWindow();
        Application.IsHeadless = false;
        DesktopAudio.Init();
        int fps = Application.TargetFrameRate;
        SetTargetFPS(fps);

        var renderer = new SceneRenderer();
        var slowMotion = new SlowMotionLook();
        var pause = new PauseMenu(options.OnRestart != null);
        GamePause.Close();
        bool focused = true;
        int frames = 0, code = 0;
        var watch = new Stopwatch();
        try
        {
            while (!WindowShouldClose() && !Application.QuitRequested)
            {
                watch.Restart();
                if (Application.TargetFrameRate != fps) SetTargetFPS(fps = Application.TargetFrameRate);
                float dt = GetFrameTime();
                if (Application.Failure is { } failure)
                {
                    // Nothing more can be played: say why instead of showing a frozen frame.
                    DesktopInput.Feed(options.ReadPointer);
                    BeginDrawing();
                    DrawFailure(failure);
                    frames++;
                    bool lastShown = options.Frames > 0 && frames >= options.Frames;
                    if (lastShown && shot != null && !SaveScreenshot(shot)) code = 1;
                    EndDrawing();
                    if (lastShown || Input.GetKeyDown(GamePause.C_KEY)) break;
                    continue;
                }
                // A hit-stop holds the picture: no game frame; presses made meanwhile reach the next one.
                bool holding = HitStop.IsHolding;
                bool tick = false;
                if (holding)
                {
                    HitStop.Advance(dt);
                    DesktopInput.Gather(options.ReadPointer);
                }
                else
                {
                    // Keys are read while paused too: Esc closes the pause the way it opened it.
                    DesktopInput.Feed(options.ReadPointer);
                    if (Input.GetKeyDown("F11")) SetFullScreen(!IsFullScreen);
                    if (IsWindowFocused() != focused) GamePause.FocusChanged(focused = !focused);
                    if (GamePause.IsPaused && pause.OnSettings && Input.GetKeyDown(GamePause.C_KEY)) pause.Back();
                    else tick = GamePause.Update();
                    if (!GamePause.IsPaused) pause.Back();
                }
                if (tick)
                {
                    if (options.RunFrames != null) options.RunFrames(dt);
                    else
                    {
                        options.BeforeTick?.Invoke(dt);
                        GameLoop.Tick(dt);
                    }
                    DesktopAudio.Update();
                }

                renderer.DrawPendingIcons(); // before the interface first shows them
                BeginDrawing();
                slowMotion.Update(GamePause.IsPaused ? 0f : dt);
                renderer.Shader.SetTint(SlowMotionAmount = slowMotion.Amount);
                renderer.DrawCameras(C_NO_CAMERA);
                if (Settings.Current.SlowMotionEdge) slowMotion.DrawVignette();
                DesktopUi.Draw();
                if (options.Banner?.Invoke() is { Length: > 0 } banner) DrawBanner(banner);
                options.DrawOverlay?.Invoke();
                if (GamePause.IsPaused) Choose(pause.Draw(), options);

                frames++;
                bool last = (options.Frames > 0 && frames >= options.Frames) || (options.StopWhen?.Invoke() ?? false);
                if (last && shot != null && !SaveScreenshot(shot)) code = 1;
                EndDrawing();
                options.FrameTimed?.Invoke(watch.Elapsed.TotalMilliseconds);
                if (last) break;
            }
        }
        finally
        {
            if (options.RememberWindow) KeepWindowPlace();
            renderer.Dispose();
            slowMotion.Dispose();
            DesktopUi.Unload();
            DesktopAudio.Shutdown();
            CloseWindow();
            Application.IsHeadless = true;
            GamePause.Close();
        }
        return code;
    }

    static bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches full screen (borderless, the desktop's size) and keeps the choice in the settings.</summary>
    public static void SetFullScreen(bool on)
    {
        if (on != IsFullScreen) ToggleBorderlessWindowed();
        if (Settings.Current.FullScreen != on) Settings.Change(s => s.FullScreen = on);
    }

    static unsafe void SetIcon()
    {
        fixed (byte* px = WindowIcon.Pixels())
        {
            // the window system copies the pixels
            SetWindowIcon(new Image { Data = px, Width = WindowIcon.C_SIZE, Height = WindowIcon.C_SIZE, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Puts the window where it was last closed, if that place is still on a screen, and full screen if it was.</summary>
    static void PlaceWindow()
    {
        var s = Settings.Current;
        if (s.WindowWidth > 0 && s.WindowHeight > 0)
        {
            for (int m = 0; m < GetMonitorCount(); m++)
            {
                var at = GetMonitorPosition(m);
                int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
                // at least a corner of the title bar must be reachable on this screen
                if (s.WindowX + 64 > at.X && s.WindowX < at.X + mw - 64 && s.WindowY >= at.Y && s.WindowY < at.Y + mh - 64)
                {
                    SetWindowPosition(s.WindowX, s.WindowY);
                    break;
                }
            }
        }
        if (s.FullScreen && !IsFullScreen) ToggleBorderlessWindowed();
    }

    static void KeepWindowPlace()
    {
        bool full = IsFullScreen;
        var at = GetWindowPosition();
        int w = GetScreenWidth(), h = GetScreenHeight();
        Settings.Change(s =>
        {
            s.FullScreen = full;
            if (full) return;
            (s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight) = ((int)at.X, (int)at.Y, w, h);
        });
    }

    static void DrawFailure(string failure)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        ClearBackground(new RlColor(24, 26, 34, 255));
        float title = Math.Clamp(h / 12f, 24f, 72f), body = Math.Clamp(h / 36f, 14f, 28f);
        DesktopFonts.DrawText("The game cannot go on", new Vector2(w * 0.08f, h * 0.2f), title, RlColor.White);
        // The reason names the file and the place; long ones wrap at the window's width.
        int perLine = Math.Max(20, (int)(w * 0.84f / (body * 0.55f)));
        float y = h * 0.2f + title * 1.8f;
        for (int i = 0; i < failure.Length && y < h - body * 4; i += perLine, y += body * 1.4f)
            DesktopFonts.DrawText(failure.Substring(i, Math.Min(perLine, failure.Length - i)), new Vector2(w * 0.08f, y), body, new RlColor(255, 196, 64, 255));
        DesktopFonts.DrawText("Press Esc to quit (the log has the details)", new Vector2(w * 0.08f, h - body * 3f), body, new RlColor(200, 200, 200, 255));
    }

    static void Choose(PauseMenu.Choice choice, DesktopOptions options)
    {
        switch (choice)
        {
            case PauseMenu.Choice.Resume:
                GamePause.Close();
                break;
            case PauseMenu.Choice.Restart:
                GamePause.Close();
                try { options.OnRestart?.Invoke(); }
                catch (Exception e) { Log.Exception(e, "restart"); }
                break;
            case PauseMenu.Choice.Quit:
                Application.Quit();
                break;
        }
    }

    static void DrawBanner(string text)
    {
        int size = Math.Max(16, GetScreenHeight() / 30);
        int w = MeasureText(text, size);
        int x = (GetScreenWidth() - w) / 2;
        // Low on the screen, clear of the level's title and counters at the top.
        int top = GetScreenHeight() - size * 4;
        DrawRectangle(x - size / 2, top, w + size, size * 3 / 2, new RlColor(20, 22, 30, 190));
        DrawText(text, x, top + size / 4, size, new RlColor(255, 216, 77, 255));
    }

    /// <summary>True when the mouse's left button went down this frame on the device itself (whatever the game was fed).</summary>
    public static bool DeviceClicked => IsMouseButtonPressed(MouseButton.Left);

    /// <summary>True when the named key went down this frame on the device itself.</summary>
    public static bool DeviceKeyPressed(string name) => DesktopInput.IsPressed(name);

    // Raylib's own screenshot drops the folder; read the back buffer and export it ourselves.
    static bool SaveScreenshot(string path)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // the 2D batch is still pending until EndDrawing
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        if (ok) Log.Info($"screenshot written: {path}");
        else Log.Error($"cannot write the screenshot {path}");
        return ok;
    }
}
