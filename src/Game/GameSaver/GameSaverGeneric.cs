using System.Buffers;
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The typed save store: one <typeparamref name="T"/> per process, loaded from the save file on its
/// first read, shared by every reader and written whole by <see cref="SaveChanged"/>.
/// The record is serialised on the caller's thread into reused buffers; with
/// <see cref="GameSaverBase.UseBackgroundWriter"/> the disc write happens on a worker thread.
/// </summary>
public abstract class GameSaverGeneric<T> : GameSaverBase where T : class, new()
{
    static T? s_save;
    static bool s_writeFailing;
    // The file was there but could not be read: it is moved aside before the first write.
    static volatile bool s_keepAsideBeforeWrite;
    static readonly ArrayBufferWriter<byte> s_json = new(512);
    static Utf8JsonWriter? s_jsonWriter;
    static byte[] s_fileBytes = new byte[1024];
    static BackgroundFileWriter? s_writer;
    // The path of the latest submitted write, for the writer's report (no closure per save).
    static volatile string? s_writePath;

    static GameSaverGeneric()
    {
        OnSavesDeleted += HandleSavesDeleted;
        OnFlush += FlushWriter;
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
    public static void SaveChanged()
    {
        if (s_copyOf != null) return;
        SaveToDisc();
    }

    /// <summary>True while the store plays from a copy and writes nothing (a replay).</summary>
    public static bool IsReadOnly => s_copyOf != null;

    /// <summary>
    /// Makes <paramref name="copy"/> the record every reader sees and stops all writes until
    /// <see cref="EndCopy"/>, which brings back the real record untouched.
    /// </summary>
    public static void PlayFromCopy(T copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (s_copyOf == null) s_copyOf = new Holder(s_save);
        s_save = copy;
    }

    /// <summary>Ends <see cref="PlayFromCopy"/>: the real record (as it was) is the record again.</summary>
    public static void EndCopy()
    {
        if (s_copyOf == null) return;
        s_save = s_copyOf.Save;
        s_copyOf = null;
    }

    sealed record Holder(T? Save);
    static Holder? s_copyOf;

    static void LoadFromFile()
    {
        var settings = Settings;
        string path = settings.SavePath;
        // Bytes still queued from before (a deleted-saves reset) land first, so the load sees them.
        FlushWriter(wait: true);
        var result = JsonSaver.TryLoad(path, GetEncryptionKeyWithCurrentSettings(), out T? loaded);
        switch (result.Kind)
        {
            case AtomicLoad.Loaded when loaded != null:
                s_save = loaded;
                // Values are cleaned here once; nothing is written until the next ordinary save.
                (s_save as ISaveLoadReciever)?.OnAfterDeserialize();
                return;
            case AtomicLoad.Inaccessible:
                // Someone's progress may be behind a permission or a passing I/O error: leave it, play from memory.
                Log.Error($"cannot read the save {path}: {result.Problem}; playing from a fresh record in memory " +
                          "(the file is left as it is until a save can put it aside)");
                s_save = new T();
                s_keepAsideBeforeWrite = true;
                return;
            case AtomicLoad.Unreadable:
                JsonSaver.LogUnreadable(path, result);
                if (result.KeptAs == null) s_keepAsideBeforeWrite = true;
                break;
        }
        // No file, an empty one or an unreadable one: start fresh and put it on disc at once.
        s_save = new T();
        SaveToDisc();
    }

    static void SaveToDisc()
    {
        (s_save as ISaveLoadReciever)?.OnBeforeSerialize();
        var settings = Settings;
        int length = Serialise(s_save, GetEncryptionKeyWithCurrentSettings());
        string path = settings.SavePath;
        if (UseBackgroundWriter)
        {
            s_writePath = path;
            s_writer ??= new BackgroundFileWriter($"save writer ({typeof(T).Name})",
                onResult: static failure => ReportWrite(failure, s_writePath!),
                write: static (p, bytes) => WriteFile(p, bytes.Span));
            s_writer.Submit(path, s_fileBytes.AsSpan(0, length));
        }
        else
        {
            Exception? failure = null;
            try { WriteFile(path, s_fileBytes.AsSpan(0, length)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
            ReportWrite(failure, path);
        }
    }

    // The record as the file's bytes in s_fileBytes; no strings are built for the usual record.
    static int Serialise(T? save, int key)
    {
        s_json.ResetWrittenCount();
        if (save != null)
        {
            if (s_jsonWriter == null) s_jsonWriter = new Utf8JsonWriter(s_json);
            else s_jsonWriter.Reset(s_json);
            JsonSerializer.Serialize(s_jsonWriter, save, JsonSaver.Options);
            s_jsonWriter.Flush();
        }
        return JsonSaver.ToFileBytes(s_json.WrittenSpan, key, ref s_fileBytes);
    }

    // Runs on the caller's thread, or on the background writer's.
    static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        if (s_keepAsideBeforeWrite && Path.Exists(path))
        {
            string? kept = AtomicFile.KeepAside(path, out string? problem);
            if (kept == null) throw new IOException($"the unreadable save is in the way and cannot be moved aside: {problem}");
            Log.Info($"the save that could not be read is kept as {kept}");
        }
        s_keepAsideBeforeWrite = false;
        JsonSaver.WriteFile(path, bytes);
    }

    static void ReportWrite(Exception? failure, string path)
    {
        if (failure == null)
        {
            if (s_writeFailing) Log.Info($"the save {path} is written again");
            s_writeFailing = false;
            return;
        }
        // The game plays on with the record in memory; the next save tries again.
        // One line per run of failures, not one per money pickup.
        if (!s_writeFailing)
            Log.Error($"cannot write the save {path}: {failure.Message} (progress is kept in memory and written at the next save)");
        s_writeFailing = true;
    }

    /// <summary>Starts (or, with <paramref name="wait"/>, finishes) writing what the background writer holds.</summary>
    static void FlushWriter(bool wait)
    {
        if (s_writer == null) return;
        if (wait) s_writer.Flush();
        else s_writer.RequestFlush();
    }

    static void HandleSavesDeleted()
    {
        if (s_copyOf != null) return;
        s_save = null;
        SaveChanged();
    }

    /// <summary>Forgets the in-memory object (tests; a run never does this). Anything queued is written first.</summary>
    public static void ResetForTests()
    {
        s_writer?.Dispose();
        s_writer = null;
        s_save = null;
        s_writeFailing = false;
        s_keepAsideBeforeWrite = false;
        s_copyOf = null;
    }
}
