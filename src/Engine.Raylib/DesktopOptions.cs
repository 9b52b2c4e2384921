namespace Roombreak.Desktop;

/// <summary>How <see cref="DesktopHost.Run"/> opens and runs the window.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Roombreak";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Multisampling (cheap enough on a GPU; costs about 2 ms a frame in software).</summary>
    public bool Msaa { get; set; } = true;
    /// <summary>Opens the window where <see cref="Settings"/> says it was and keeps its place, size and full screen there on closing.</summary>
    public bool RememberWindow { get; set; }
    /// <summary>Quit after this many drawn frames (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Full path of a PNG of the last frame, written before the window closes.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Called by the pause menu's Restart; without it the menu shows no Restart.</summary>
    public Action? OnRestart { get; set; }

    /// <summary>False when something else drives the pointer (the autoplayer); keys are still read.</summary>
    public bool ReadPointer { get; set; } = true;

    /// <summary>Runs after the devices were read and before each game frame, with its real seconds (the autoplayer feeds input here).</summary>
    public Action<float>? BeforeTick { get; set; }
    /// <summary>Runs the game frames of one drawn frame itself instead of one tick (a replay), given the drawn frame's real seconds.</summary>
    public Action<float>? RunFrames { get; set; }
    /// <summary>A line of text shown at the top of the window while it returns one (a replay's state).</summary>
    public Func<string?>? Banner { get; set; }
    /// <summary>Drawn over everything each frame, in screen pixels (debug text, harness overlays).</summary>
    public Action? DrawOverlay { get; set; }
    /// <summary>Called after each frame with its length in milliseconds (tick + draw + present).</summary>
    public Action<double>? FrameTimed { get; set; }
    /// <summary>Checked after each drawn frame: true makes it the last one, screenshot included (benches end a run on a condition).</summary>
    public Func<bool>? StopWhen { get; set; }
}
