using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>The player's choices on the settings screen, and where the window was.</summary>
public sealed class UserSettings
{
    /// <summary>The volume of everything (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The volume of the game's sounds (0..1).</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>True when nothing is heard.</summary>
    public bool Mute { get; set; }
    /// <summary>True when the window fills the screen.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The cool edge drawn around the screen while time runs slow.</summary>
    public bool SlowMotionEdge { get; set; } = true;
    /// <summary>True when hits and blasts shake the camera.</summary>
    public bool ScreenShake { get; set; } = true;
    /// <summary>The window's place and size when it last closed (0 x 0: never opened).</summary>
    public int WindowX { get; set; }
    /// <summary>The window's top edge on the desktop.</summary>
    public int WindowY { get; set; }
    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth { get; set; }
    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight { get; set; }

    /// <summary>A copy to change without touching these.</summary>
    public UserSettings Copy() => (UserSettings)MemberwiseClone();

    /// <summary>Values a hand-edited file may hold out of range brought back into it.</summary>
    internal void Clean()
    {
        MasterVolume = Fraction(MasterVolume);
        EffectsVolume = Fraction(EffectsVolume);
        if (WindowWidth < 0 || WindowHeight < 0) WindowWidth = WindowHeight = 0;
    }

    static float Fraction(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>
/// The settings kept in Prog/Settings.json in the data folder, applied to the sound and the
/// camera at once. A missing file gives the defaults; a damaged one is kept aside, replaced by
/// the defaults, and logged in one line. Every change is written whole (never half a file).
/// </summary>
public static class Settings
{
    /// <summary>The folder below the data folder the settings live in.</summary>
    public const string C_FOLDER = "Prog";
    /// <summary>The settings file's name.</summary>
    public const string C_FILE_NAME = "Settings.json";

    static UserSettings s_current = new();
    static bool s_writeFailed;
    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    static Settings() => EngineReset.Register(static () => { s_current = new UserSettings(); s_writeFailed = false; });

    /// <summary>The settings in use.</summary>
    public static UserSettings Current => s_current;

    /// <summary>The settings file's full path.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, C_FOLDER, C_FILE_NAME);

    /// <summary>Reads the file (defaults when there is none or it is damaged) and applies it.</summary>
    public static void Load()
    {
        var result = AtomicFile.Load(FilePath, bytes => JsonSerializer.Deserialize<UserSettings>(bytes, s_json) ?? throw new JsonException("the file holds null"), out var loaded);
        s_current = loaded ?? new UserSettings();
        s_current.Clean();
        switch (result.Kind)
        {
            case AtomicLoad.Unreadable:
                Log.Warning($"settings: {FilePath} is damaged ({result.Problem}); using the defaults{(result.KeptAs != null ? $", the old file is kept as {Path.GetFileName(result.KeptAs)}" : "")}");
                break;
            case AtomicLoad.Inaccessible:
                Log.Warning($"settings: cannot read {FilePath} ({result.Problem}); using the defaults");
                break;
        }
        Apply();
    }

    /// <summary>Writes the current settings; false (and one log line) when the folder refuses.</summary>
    public static bool Save()
    {
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(s_current, s_json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the choices still hold for this run; one line says they will not be kept
            if (!s_writeFailed) Log.Warning($"settings: cannot write {FilePath}: {e.Message}; the settings hold until the game closes");
            s_writeFailed = true;
            return false;
        }
    }

    /// <summary>Changes the settings, applies and keeps them.</summary>
    public static void Change(Action<UserSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change(s_current);
        s_current.Clean();
        Apply();
        Save();
    }

    /// <summary>Hands the settings to the sound and the camera.</summary>
    public static void Apply()
    {
        Audio.MasterVolume = s_current.MasterVolume;
        Audio.EffectsVolume = s_current.EffectsVolume;
        Audio.Muted = s_current.Mute;
        CameraShake.Enabled = s_current.ScreenShake;
    }
}
