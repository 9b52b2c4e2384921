/*
 * Wraps JSON elements in typed, checked reads that fail with a ContentException. Parse gives the
 * root with an empty place; Child, TryChild, Items and Properties step down from there, each
 * extending the place of the value it hands on. The typed readers at the leaves check the kind
 * before they read. The overloads with a fallback go through TryChild, so an absent or null key
 * gives the fallback, while a value of the wrong kind still throws.
 */
using System.Globalization;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>
/// A JSON value with the content file it came from and its place inside ("layers[1].states[3]"),
/// so every read can fail with a message that names both.
/// </summary>
internal readonly struct JsonAt
{
    public readonly JsonElement Value;
    public readonly string File;
    public readonly string Place;

    public JsonAt(JsonElement value, string file, string place)
    {
        Value = value;
        File = file;
        Place = place;
    }

    public static JsonAt Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed on return; reading an uncloned
            // element after that would throw.
            return new JsonAt(doc.RootElement.Clone(), file, "");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long l ? $"line {l + 1}" : "";
            throw new ContentException(file, where, "not valid JSON: " + e.Message, e);
        }
    }

    public ContentException Error(string problem) => new(File, Place, problem);

    /// <summary>
    /// The root's place is empty, so a key there gets no leading dot: "layers", then
    /// "layers[1].name" further in.
    /// </summary>
    string Join(string key) => Place.Length == 0 ? key : Place + "." + key;

    /// <summary>
    /// An explicit null counts as present here, unlike in TryChild, and fails only when a typed
    /// read rejects it.
    /// </summary>
    public JsonAt Child(string key)
    {
        RequireKind(JsonValueKind.Object, "an object");
        if (!Value.TryGetProperty(key, out var v)) throw Error($"missing '{key}'");
        return new JsonAt(v, File, Join(key));
    }

    /// <summary>
    /// False for a missing key and for null alike; still throws when this value is not an object.
    /// </summary>
    public bool TryChild(string key, out JsonAt child)
    {
        RequireKind(JsonValueKind.Object, "an object");
        if (Value.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null)
        {
            child = new JsonAt(v, File, Join(key));
            return true;
        }
        child = default;
        return false;
    }

    public bool Has(string key) => TryChild(key, out _);

    /// <summary>Rejects keys outside <paramref name="known"/>: a misspelt key must not be ignored silently.</summary>
    public void AllowOnly(params string[] known)
    {
        RequireKind(JsonValueKind.Object, "an object");
        foreach (var p in Value.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error($"unknown key '{p.Name}' (expected one of: {string.Join(", ", known)})");
    }

    /// <summary>
    /// Runs lazily: the kind and length checks throw at the first step of the enumeration, not at
    /// the call.
    /// </summary>
    public IEnumerable<JsonAt> Items()
    {
        RequireKind(JsonValueKind.Array, "an array");
        if (Value.GetArrayLength() > ValueReader.C_MAX_ARRAY_LENGTH)
            throw Error($"an array of {Value.GetArrayLength()} entries; at most {ValueReader.C_MAX_ARRAY_LENGTH}");
        int i = 0;
        foreach (var e in Value.EnumerateArray())
            yield return new JsonAt(e, File, $"{Place}[{i++}]");
    }

    public int Count => Value.ValueKind == JsonValueKind.Array ? Value.GetArrayLength() : 0;

    /// <summary>
    /// Lazy like Items. A key written twice comes out twice, whereas a lookup by key finds the last
    /// one.
    /// </summary>
    public IEnumerable<(string Key, JsonAt Value)> Properties()
    {
        RequireKind(JsonValueKind.Object, "an object");
        foreach (var p in Value.EnumerateObject())
            yield return (p.Name, new JsonAt(p.Value, File, Join(p.Name)));
    }

    public string String()
    {
        RequireKind(JsonValueKind.String, "a text");
        return Value.GetString()!;
    }

    public string NonEmptyString()
    {
        string s = String();
        if (string.IsNullOrWhiteSpace(s)) throw Error("must not be empty");
        return s;
    }

    public float Float()
    {
        RequireKind(JsonValueKind.Number, "a number");
        float f = Value.GetSingle();
        // A number too large for a float, such as 1e50, reads as infinity and is caught here.
        if (!float.IsFinite(f)) throw Error("must be a finite number");
        return f;
    }

    public int Int()
    {
        RequireKind(JsonValueKind.Number, "a number");
        // Fails for fractions and for values outside 32 bits, such as 2.5 or 3000000000.
        if (!Value.TryGetInt32(out int i)) throw Error($"must be a whole number, not {Value.GetRawText()}");
        return i;
    }

    public bool Bool()
    {
        if (Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return Value.GetBoolean();
        throw Error($"must be true or false, not {Describe()}");
    }

    public string String(string key, string fallback) => TryChild(key, out var c) ? c.String() : fallback;
    public float Float(string key, float fallback) => TryChild(key, out var c) ? c.Float() : fallback;
    public int Int(string key, int fallback) => TryChild(key, out var c) ? c.Int() : fallback;
    public bool Bool(string key, bool fallback) => TryChild(key, out var c) ? c.Bool() : fallback;

    /// <summary>An array of exactly <paramref name="n"/> numbers.</summary>
    public float[] Numbers(int n)
    {
        RequireKind(JsonValueKind.Array, $"an array of {n} numbers");
        // Checked before the loop, so the index below cannot run past the array.
        if (Value.GetArrayLength() != n) throw Error($"must hold {n} numbers, not {Value.GetArrayLength()}");
        var r = new float[n];
        int i = 0;
        foreach (var item in Items()) r[i++] = item.Float();
        return r;
    }

    /// <summary>
    /// Goes before the element's own getters, whose exceptions on a wrong kind would name neither
    /// file nor place.
    /// </summary>
    void RequireKind(JsonValueKind kind, string what)
    {
        if (Value.ValueKind != kind) throw Error($"must be {what}, not {Describe()}");
    }

    /// <summary>
    /// Undefined, the kind of a default value, needs its own case because it has no raw text to
    /// read. Numbers, booleans and null show as written.
    /// </summary>
    string Describe() => Value.ValueKind switch
    {
        JsonValueKind.Undefined => "nothing",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{Value.GetString()}\"",
        _ => Value.GetRawText(),
    };

    /// <summary>
    /// The invariant culture keeps the point in 0.5 where the system's culture would write a comma.
    /// </summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
