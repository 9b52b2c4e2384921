using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>What every typed save store shares: the settings in use and the saves-deleted notice.</summary>
public abstract class GameSaverBase
{
    public const string C_SETTINGS_RESOURCE = "GameSaverSettings";

    static GameSaverSettings? s_settings;

    static GameSaverBase() => EngineReset.Register(ResetSettingsForTests);

    private protected GameSaverBase() { }

    /// <summary>The settings in use: the "GameSaverSettings" resource, else the defaults; resolved once.</summary>
    public static GameSaverSettings Settings
    {
        get
        {
            if (s_settings == null)
            {
                var settings = Resources.Load<GameSaverSettings>(C_SETTINGS_RESOURCE) ?? GameSaverSettings.DefaultSettings;
                settings.RefuseUnusableValues();
                s_settings = settings;
            }
            return s_settings;
        }
    }

    /// <summary>
    /// Whether saves are written by a background writer (the game) or on the caller's thread
    /// (tests, tools). Either way the record is serialised at once, so later changes to it never
    /// reach an earlier save.
    /// </summary>
    public static bool UseBackgroundWriter { get; set; }

    /// <summary>
    /// Writes what the background writers hold: <paramref name="wait"/> blocks until it is on disc
    /// (quitting); without it the write starts now and the caller goes on (level end, pause).
    /// </summary>
    public static void FlushSaves(bool wait) => OnFlush?.Invoke(wait);

    internal static event Action<bool>? OnFlush;

    /// <summary>Raised when all saves were deleted; every typed store empties its object then.</summary>
    protected static event Action? OnSavesDeleted;

    /// <summary>The key for the next write or read: the settings' key when this build kind scrambles, else 0.</summary>
    protected internal static int GetEncryptionKeyWithCurrentSettings()
    {
        var settings = Settings;
        bool encrypt = Application.IsDevelopmentBuild ? settings.EncryptInDevBuilds : settings.EncryptInRelease;
        return encrypt ? settings.EncryptionKey : 0;
    }

    /// <summary>Empties every typed store and writes the empty state (development tooling and tests).</summary>
    internal static void DeleteAllSaves() => OnSavesDeleted?.Invoke();

    /// <summary>Forgets the cached settings, so the next use resolves them again.</summary>
    public static void ResetSettingsForTests()
    {
        s_settings = null;
        UseBackgroundWriter = false;
        GameSaverSettings.ResetDefaults();
    }
}
