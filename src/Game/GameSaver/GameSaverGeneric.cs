using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The typed save store: one <typeparamref name="T"/> per process, loaded from the save file on its
/// first read, shared by every reader and written whole by <see cref="SaveChanged"/>.
/// </summary>
public abstract class GameSaverGeneric<T> : GameSaverBase where T : class, new()
{
    static T? s_save;
    static bool s_writeFailing;

    static GameSaverGeneric()
    {
        OnSavesDeleted += HandleSavesDeleted;
        EngineReset.Register(ResetForTests);
    }

    private protected GameSaverGeneric() { }

    /// <summary>The save object; the first read loads it, or creates and writes a fresh one.</summary>
    public static T Save
    {
        get
        {
            if (s_save == null) LoadFromFile();
            return s_save!;
        }
    }

    /// <summary>Writes the current save object. Change fields of <see cref="Save"/> in place, then call this.</summary>
    public static void SaveChanged() => SaveToDisc();

    static void LoadFromFile()
    {
        var settings = Settings;
        JsonSaver.EncryptionKey = GetEncryptionKeyWithCurrentSettings();
        s_save = JsonSaver.LoadJson<T>(settings.SavesFullDirectory, settings.SaveName);
        (s_save as ISaveLoadReciever)?.OnAfterDeserialize();

        // No file, an empty one or an unreadable one: start fresh and put it on disc at once.
        if (s_save == null)
        {
            s_save = new T();
            SaveToDisc();
        }
    }

    static void SaveToDisc()
    {
        (s_save as ISaveLoadReciever)?.OnBeforeSerialize();
        var settings = Settings;
        JsonSaver.EncryptionKey = GetEncryptionKeyWithCurrentSettings();
        try
        {
            JsonSaver.SaveToJson(s_save, settings.SavesFullDirectory, settings.SaveName);
            if (s_writeFailing) Log.Info($"the save {settings.SavePath} is written again");
            s_writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on with the record in memory; the next save tries again.
            // One line per run of failures, not one per money pickup.
            if (!s_writeFailing)
                Log.Error($"cannot write the save {settings.SavePath}: {e.Message} (progress is kept in memory and written at the next save)");
            s_writeFailing = true;
        }
    }

    static void HandleSavesDeleted()
    {
        s_save = null;
        SaveChanged();
    }

    /// <summary>Forgets the in-memory object (tests; a run never does this).</summary>
    public static void ResetForTests()
    {
        s_save = null;
        s_writeFailing = false;
    }
}
