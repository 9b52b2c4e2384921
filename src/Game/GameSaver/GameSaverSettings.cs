using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Where the save file lives and whether it is scrambled. Loaded from the resource
/// "GameSaverSettings"; without one the defaults below apply.
/// </summary>
public sealed class GameSaverSettings : ConfigAsset
{
    /// <summary>
    /// Built-in scrambling key. Its low 16 bits (0xC3E9) lie outside the surrogate range and do not
    /// turn "{" into a byte-order mark, so every scrambled save survives UTF-8.
    /// </summary>
    public const int C_DEFAULT_ENCRYPTION_KEY = 0x5A17C3E9;
    public const string C_DEFAULT_SAVE_NAME = "SData";
    public const string C_DEFAULT_SAVES_DIRECTORY = "Prog";

    static GameSaverSettings? s_defaultSettings;

    [ContentField] string _saveName = C_DEFAULT_SAVE_NAME;
    [ContentField] string _savesRelativeDirectory = C_DEFAULT_SAVES_DIRECTORY;
    [ContentField] bool _encryptInDevBuilds;
    [ContentField] bool _encryptInRelease = true;
    [ContentField, ContentRange(int.MinValue, int.MaxValue)] int _encryptionKey = C_DEFAULT_ENCRYPTION_KEY;

    public GameSaverSettings() => Name = "GameSaverSettings";

    /// <summary>A settings object holding the defaults, created on first use.</summary>
    public static GameSaverSettings DefaultSettings => s_defaultSettings ??= new GameSaverSettings();

    /// <summary>File name of the save, without extension.</summary>
    public string SaveName { get => _saveName; set => _saveName = value; }

    /// <summary>Folder below the persistent data path.</summary>
    public string SavesRelativeDirectory { get => _savesRelativeDirectory; set => _savesRelativeDirectory = value; }

    public bool EncryptInDevBuilds { get => _encryptInDevBuilds; internal set => _encryptInDevBuilds = value; }
    public bool EncryptInRelease { get => _encryptInRelease; internal set => _encryptInRelease = value; }
    public int EncryptionKey { get => _encryptionKey; internal set => _encryptionKey = value; }

    public string SavesFullDirectory => Path.Combine(Application.PersistentDataPath, SavesRelativeDirectory);
    /// <summary>The save file's full path (made again only when one of its parts changed: every coin saves).</summary>
    public string SavePath
    {
        get
        {
            string data = Application.PersistentDataPath;
            var c = _savePath;
            if (c.Path == null || !ReferenceEquals(c.Data, data) || !ReferenceEquals(c.Dir, _savesRelativeDirectory) || !ReferenceEquals(c.Name, _saveName))
                _savePath = c = (data, _savesRelativeDirectory, _saveName, Path.Combine(SavesFullDirectory, SaveName) + JsonSaver.C_EXTENSION);
            return c.Path;
        }
    }

    (string? Data, string? Dir, string? Name, string? Path) _savePath;

    /// <summary>
    /// Whether text scrambled with <paramref name="key"/> still reads back after a UTF-8 round trip:
    /// the save's JSON is ASCII, so a key whose low 16 bits are a surrogate maps every character
    /// into the surrogates (written as U+FFFD), and a key turning "{" into U+FEFF makes the first
    /// character read back as a byte-order mark and vanish.
    /// </summary>
    public static bool IsUsableKey(int key)
    {
        int low = key & 0xFFFF;
        bool surrogate = low >= 0xD800 && low <= 0xDFFF;
        bool opensWithBom = ('{' ^ low) == 0xFEFF;
        return !surrogate && !opensWithBom;
    }

    /// <summary>Replaces values the store cannot work with by the defaults, saying so in the log.</summary>
    internal void RefuseUnusableValues()
    {
        string file = string.IsNullOrEmpty(SourcePath) ? Name : ContentFiles.Display(SourcePath);
        if (!IsUsableKey(_encryptionKey))
        {
            Log.Error($"{file}: _encryptionKey: the key {_encryptionKey} would make every save unreadable " +
                      "(its scrambled text does not survive UTF-8); using the default key");
            _encryptionKey = C_DEFAULT_ENCRYPTION_KEY;
        }
        if (!IsPlainName(_saveName, allowSubfolders: false))
        {
            Log.Error($"{file}: _saveName: '{_saveName}' is not a plain file name; using '{C_DEFAULT_SAVE_NAME}'");
            _saveName = C_DEFAULT_SAVE_NAME;
        }
        if (!IsPlainName(_savesRelativeDirectory, allowSubfolders: true))
        {
            Log.Error($"{file}: _savesRelativeDirectory: '{_savesRelativeDirectory}' is not a folder below the data folder; " +
                      $"using '{C_DEFAULT_SAVES_DIRECTORY}'");
            _savesRelativeDirectory = C_DEFAULT_SAVES_DIRECTORY;
        }
    }

    // The save must stay inside the data folder, whatever a settings file says.
    static bool IsPlainName(string? name, bool allowSubfolders)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars().Where(c => !allowSubfolders || (c != '/' && c != '\\')).ToArray()) >= 0)
            return false;
        return !name.Split('/', '\\').Any(part => part is "" or "." or "..");
    }

    internal static void ResetDefaults() => s_defaultSettings = null;
}
