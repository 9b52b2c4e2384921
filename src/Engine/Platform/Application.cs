namespace Roombreak.Engine;

/// <summary>Facts about the running program: where it keeps data, what kind of build it is.</summary>
public static class Application
{
    static string? s_persistentDataPath;

    /// <summary>The per-user data folder (overridden by <c>--data-dir</c>).</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ??= DefaultDataPath();
        set => s_persistentDataPath = value;
    }

    /// <summary>True in a development build (<c>--dev</c>); release is the default.</summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>There is no editor in the shipped game; always false.</summary>
    public static bool IsEditor => false;

    /// <summary>True when no window and no audio device exist (tests, headless runs).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>Frames per second the window loop aims for (0: as fast as it can).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Set to ask the loop owner to end the program after the current frame.</summary>
    public static bool QuitRequested => s_quitRequested;

    // Volatile: a stop signal asks from another thread.
    static volatile bool s_quitRequested;

    /// <summary>Asks the host to close after this frame (any thread).</summary>
    public static void Quit() => s_quitRequested = true;

    /// <summary>Why the game cannot go on (a level that cannot be loaded); null while it can.</summary>
    public static string? Failure { get; private set; }

    /// <summary>
    /// Stops play for a fault the player cannot get past: logged once; the window shows it on an
    /// error screen, a headless run ends (and the app exits with the content-error code).
    /// </summary>
    public static void Fail(string reason)
    {
        if (Failure != null) return;
        Failure = reason;
        Log.Error(reason);
        if (IsHeadless) Quit();
    }

    internal static void ResetQuit()
    {
        s_quitRequested = false;
        Failure = null;
    }

    /// <summary>The data folder when none is given: Roombreak below XDG_DATA_HOME, or below ~/.local/share.</summary>
    public static string DefaultDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Roombreak");
    }
}
