using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Writes and reads one object as a JSON file, XOR-scrambled per UTF-16 unit when a key is set.</summary>
public static class JsonSaver
{
    public const string C_EXTENSION = ".json";
    public const string C_UNREADABLE_SUFFIX = AtomicFile.C_UNREADABLE_SUFFIX;
    public const string C_DECRYPTION_FAILED = "Decryption of json save failed";

    // The default encoder escapes every non-ASCII character, so the JSON text is pure ASCII,
    // which is what the usable-key rule of the settings relies on.
    // The save record's types come from the serialiser made at build time; any other type by reflection.
    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // Reading refuses broken UTF-8 instead of patching it: a damaged file is unreadable, not silently altered.
    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static JsonSaver() => EngineReset.Register(ResetForTests);

    /// <summary>The key the next save or load applies; 0 means plain text.</summary>
    public static int EncryptionKey { get; set; }

    /// <summary>Opens the temporary file a save is written to before it replaces the real one (tests swap it to inject faults).</summary>
    internal static Func<string, Stream> OpenTempFile { get; set; } = AtomicFile.OpenTemp;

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
        WriteFile(PathOf(directory, fileName), ToFileBytes(text, EncryptionKey));
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> whole (temporary file, flush, rename).</summary>
    internal static void WriteFile(string path, ReadOnlySpan<byte> bytes) => AtomicFile.Write(path, bytes, OpenTempFile);

    /// <summary>
    /// Reads directory/fileName.json into a new <typeparamref name="T"/>. Null when there is no file,
    /// the text is empty, it cannot be read, or it does not decode and parse; the last is logged
    /// and the file is moved aside (".unreadable") before anything can replace it.
    /// </summary>
    public static T? LoadJson<T>(string directory, string fileName) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = PathOf(directory, fileName);
        var result = TryLoad(path, EncryptionKey, out T? value);
        if (result.Kind == AtomicLoad.Unreadable) LogUnreadable(path, result);
        else if (result.Kind == AtomicLoad.Inaccessible) Log.Error($"cannot read the save {path}: {result.Problem}");
        return value;
    }

    /// <summary>
    /// Reads and parses the file. Any failure to decode or parse is "unreadable" (the bytes are moved
    /// aside); an empty text loads as nothing. Never throws for what is on disc.
    /// </summary>
    internal static AtomicLoadResult TryLoad<T>(string path, int key, out T? value) where T : class =>
        AtomicFile.Load(path, bytes => Parse<T>(bytes, key), out value);

    static T? Parse<T>(byte[] bytes, int key) where T : class
    {
        string text = FromFileBytes(bytes, key);
        if (text.Length == 0) return null;
        return JsonSerializer.Deserialize<T>(text, s_options) ?? throw new InvalidDataException("the file holds null, not a record");
    }

    /// <summary>The one line an unreadable save is reported with.</summary>
    internal static void LogUnreadable(string path, AtomicLoadResult result)
    {
        string kept = result.KeptAs != null ? $"; its bytes are kept as {Path.GetFileName(result.KeptAs)}" : "";
        Log.Error($"{C_DECRYPTION_FAILED} ({path}: {OneLine(result.Problem)}){kept}; starting from a fresh record");
    }

    static string OneLine(string? s) => s == null ? "" : s.ReplaceLineEndings(" ");

    /// <summary>The plain JSON text of an object as the save file holds it (before scrambling).</summary>
    public static string ToJsonText(object value) => JsonSerializer.Serialize(value, value.GetType(), s_options);

    /// <summary>Reads a text made by <see cref="ToJsonText"/>; null when it does not parse.</summary>
    public static T? FromJsonText<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(text, s_options); }
        catch (JsonException) { return null; }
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
        using var reader = new StreamReader(new MemoryStream(bytes), s_strictUtf8, detectEncodingFromByteOrderMarks: true);
        string text = reader.ReadToEnd();
        return key != 0 ? EncryptOrDecrypt(text, key) : text;
    }

    /// <summary>
    /// The file's bytes for UTF-8 JSON <paramref name="json"/>, written into <paramref name="buffer"/>
    /// (grown when short) without building strings; the same bytes as <see cref="ToFileBytes"/>.
    /// Returns the length.
    /// </summary>
    internal static int ToFileBytes(ReadOnlySpan<byte> json, int key, ref byte[] buffer)
    {
        int low = key & 0xFFFF;
        if (key == 0)
        {
            if (buffer.Length < json.Length) buffer = new byte[json.Length * 2];
            json.CopyTo(buffer);
            return json.Length;
        }
        if (json.ContainsAnyInRange((byte)0x80, (byte)0xFF))
        {
            // Non-ASCII JSON (never the save record) takes the string path.
            buffer = ToFileBytes(s_utf8.GetString(json), key);
            return buffer.Length;
        }
        if (buffer.Length < json.Length * 3) buffer = new byte[json.Length * 3];
        int n = 0;
        foreach (byte b in json)
        {
            int c = b ^ low;
            if (c < 0x80) buffer[n++] = (byte)c;
            else if (c < 0x800)
            {
                buffer[n++] = (byte)(0xC0 | (c >> 6));
                buffer[n++] = (byte)(0x80 | (c & 0x3F));
            }
            else if (c is >= 0xD800 and <= 0xDFFF)
            {
                // A lone surrogate is written as U+FFFD, as the string path does.
                buffer[n++] = 0xEF; buffer[n++] = 0xBF; buffer[n++] = 0xBD;
            }
            else
            {
                buffer[n++] = (byte)(0xE0 | (c >> 12));
                buffer[n++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                buffer[n++] = (byte)(0x80 | (c & 0x3F));
            }
        }
        return n;
    }

    internal static JsonSerializerOptions Options => s_options;

    static string PathOf(string directory, string fileName) => Path.Combine(directory, fileName) + C_EXTENSION;

    public static void ResetForTests()
    {
        EncryptionKey = 0;
        OpenTempFile = AtomicFile.OpenTemp;
    }
}
