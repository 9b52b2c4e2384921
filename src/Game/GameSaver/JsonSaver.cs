using System.Text;
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Writes and reads one object as a JSON file, XOR-scrambled per UTF-16 unit when a key is set.</summary>
public static class JsonSaver
{
    public const string C_EXTENSION = ".json";
    public const string C_UNREADABLE_SUFFIX = ".unreadable";
    public const string C_DECRYPTION_FAILED = "Decryption of json save failed";
    const string C_TEMP_SUFFIX = ".tmp";

    // The default encoder escapes every non-ASCII character, so the JSON text is pure ASCII,
    // which is what the usable-key rule of the settings relies on.
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static JsonSaver() => EngineReset.Register(ResetForTests);

    /// <summary>The key the next save or load applies; 0 means plain text.</summary>
    public static int EncryptionKey { get; set; }

    /// <summary>Opens the temporary file a save is written to before it replaces the real one (tests swap it to inject faults).</summary>
    internal static Func<string, Stream> OpenTempFile { get; set; } = OpenTempFileOnDisc;

    /// <summary>
    /// Writes <paramref name="objectToSave"/> (null writes empty text) to directory/fileName.json.
    /// The text goes to a temporary file that then replaces the old one, so a failure part way
    /// leaves the old save whole. File-system failures reach the caller.
    /// </summary>
    public static void SaveToJson(object? objectToSave, string directory, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        CheckOrCreateDirectory(directory);
        string text = objectToSave == null ? "" : JsonSerializer.Serialize(objectToSave, objectToSave.GetType(), s_options);
        string path = PathOf(directory, fileName);
        string temp = path + C_TEMP_SUFFIX;
        try
        {
            using (var stream = OpenTempFile(temp))
            {
                stream.Write(ToFileBytes(text, EncryptionKey));
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads directory/fileName.json into a new <typeparamref name="T"/>. Null when there is no file,
    /// the text is empty, or it does not parse; the last is logged and the file's bytes are kept
    /// beside it (".unreadable") before anything can replace them.
    /// </summary>
    public static T? LoadJson<T>(string directory, string fileName) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = PathOf(directory, fileName);
        if (!File.Exists(path)) return null;
        string text = FromFileBytes(File.ReadAllBytes(path), EncryptionKey);
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, s_options);
        }
        catch (JsonException)
        {
            Log.Error(C_DECRYPTION_FAILED);
            KeepUnreadable(path);
            return null;
        }
    }

    public static void CheckOrCreateDirectory(string directory)
    {
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }

    /// <summary>XOR of every UTF-16 unit with the key's low 16 bits; its own inverse.</summary>
    public static string EncryptOrDecrypt(string text, int key)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Create(text.Length, (text, key), static (units, state) =>
        {
            for (int i = 0; i < units.Length; i++) units[i] = (char)(state.text[i] ^ state.key);
        });
    }

    /// <summary>The file's bytes for a text: scrambled when the key is not 0, UTF-8 without byte-order mark.</summary>
    internal static byte[] ToFileBytes(string text, int key) =>
        s_utf8.GetBytes(key != 0 ? EncryptOrDecrypt(text, key) : text);

    /// <summary>The text of a file's bytes: UTF-8 unless a byte-order mark names another encoding; unscrambled when the key is not 0.</summary>
    internal static string FromFileBytes(byte[] bytes, int key)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), s_utf8, detectEncodingFromByteOrderMarks: true);
        string text = reader.ReadToEnd();
        return key != 0 ? EncryptOrDecrypt(text, key) : text;
    }

    static string PathOf(string directory, string fileName) => Path.Combine(directory, fileName) + C_EXTENSION;

    // A save written with another key or build kind is someone's progress: keep it for recovery by hand.
    static void KeepUnreadable(string path)
    {
        try
        {
            string kept = path + C_UNREADABLE_SUFFIX;
            for (int n = 2; File.Exists(kept); n++) kept = $"{path}{C_UNREADABLE_SUFFIX}.{n}";
            File.Copy(path, kept);
            Log.Info($"kept the unreadable save as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep a copy of the unreadable save {path}: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static Stream OpenTempFileOnDisc(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public static void ResetForTests()
    {
        EncryptionKey = 0;
        OpenTempFile = OpenTempFileOnDisc;
    }
}
