/*
 * Converts one JSON element of a content file into a value of a requested type, and reports bad
 * content through the ContentPlace passed along with it. Read is the centre: it tries the target
 * type against a fixed order of cases, calls itself for nullable types and list entries, and hands
 * plain objects to ReadPlainObject, which assigns them member by member. The place grows by a key
 * or index at each level and carries the scope in which references are looked up. A member's
 * number range and needed component are not parameters of Read: ReadInRange and ReadNeeding keep
 * them in thread-static fields while the call runs. Converters must be registered before the reads
 * that rely on them.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>Where a value sits in a content file, and the ids it may reference.</summary>
public readonly record struct ContentPlace(string File, string Place, object? ScopeObject)
{
    /// <summary>
    /// Null when ScopeObject is null or something other than a ContentScope; Reference then refuses
    /// every reference at this place.
    /// </summary>
    internal ContentScope? Scope => ScopeObject as ContentScope;
    /// <summary>The place of a key inside this one.</summary>
    public ContentPlace At(string key) => this with { Place = ContentBuilder.Join(Place, key) };
    /// <summary>The place of an array entry inside this one.</summary>
    public ContentPlace At(int index) => this with { Place = $"{Place}[{index}]" };
    /// <summary>A fault at this place.</summary>
    public ContentException Error(string problem) => new(File, Place, problem);
}

/// <summary>Converts JSON values of content files into field values.</summary>
public static class ValueReader
{
    /// <summary>
    /// Keyed by the type given to RegisterConverter; registering the same type again replaces its
    /// conversion.
    /// </summary>
    static readonly Dictionary<Type, Func<JsonElement, ContentPlace, object?>> s_converters = new();

    // The range of the member being read; every number read for it (vector parts, list items) must fit.
    [ThreadStatic] static (double Min, double Max)? t_range;

    /// <summary>Reads <paramref name="v"/> with every number in it held to min..max.</summary>
    internal static object? ReadInRange(JsonElement v, Type t, ContentPlace at, double min, double max)
    {
        // Reads can nest, so the outer range is saved and put back. The finally does this on a
        // fault too; otherwise the range would stay on this thread and be applied to unrelated
        // later reads.
        var previous = t_range;
        t_range = (min, max);
        try { return Read(v, t, at); }
        finally { t_range = previous; }
    }

    // The component a template read for the member being read must carry on its root.
    [ThreadStatic] static Type? t_needs;

    internal static object? ReadNeeding(JsonElement v, Type t, ContentPlace at, double min, double max, Type? needs)
    {
        // Same save and restore as in ReadInRange, for the component that the Template case of
        // Read checks. A null here clears an outer requirement for the length of this read.
        var previous = t_needs;
        t_needs = needs;
        try { return ReadInRange(v, t, at, min, max); }
        finally { t_needs = previous; }
    }

    /// <summary>
    /// A thread that is not inside ReadInRange has no range set and gets the attribute's default
    /// bounds.
    /// </summary>
    static (double Min, double Max) Range => t_range ?? (ContentRangeAttribute.DefaultMin, ContentRangeAttribute.DefaultMax);

    /// <summary>
    /// Compares d but returns and prints value, so an int or long keeps its own type and exact
    /// text. Both bounds are allowed: with 0 to 1, 1 passes and 1.5 throws. NaN would pass both
    /// comparisons, so callers must rule it out first, as Number does.
    /// </summary>
    static T InRange<T>(T value, double d, ContentPlace at)
    {
        var (min, max) = Range;
        if (d < min || d > max)
            throw at.Error($"{Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)} is out of range (allowed {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        return value;
    }

    /// <summary>Adds a conversion for a type (for example, an animator controller named by a string).</summary>
    public static void RegisterConverter(Type type, Func<JsonElement, ContentPlace, object?> convert) => s_converters[type] = convert;

    /// <summary>Reads a content value as type <paramref name="t"/>; faults name the file and place.</summary>
    public static object? Read(JsonElement v, Type t, ContentPlace at)
    {
        // Strips the nullable wrapper first, so the cases below only meet the underlying type: for
        // int?, null gives null and 5 is read as an int.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Read(v, nullable, at);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Past the nullable case, a value type has no way to hold null. Other reference types,
            // strings and references included, accept it and become null.
            if (t.IsValueType) throw at.Error($"null is not a {Describe(t)}");
            // Code walks lists without asking for null; an empty list is written [].
            if (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) throw at.Error("must be an array ([] for none), not null");
            return null;
        }
        // Converters come before the built-in cases and so override them. One registered for a
        // base class or interface also serves the types that derive from or implement it. JSON
        // null was settled above and does not reach them.
        foreach (var (type, convert) in s_converters)
            if (type.IsAssignableFrom(t) || t == type) return convert(v, at);

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Error("must be a string");
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw at.Error("must be true or false");
        // TryGetInt32 fails on a fraction and on a value too big for an int, so 1.5 and 3000000000
        // give the same message.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? InRange(i, i, at) : throw at.Error("must be a whole number");
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? InRange(l, l, at) : throw at.Error("must be a whole number");
        if (t == typeof(float)) return Number(v, at);
        if (t == typeof(double)) return (double)Number(v, at);
        if (t.IsEnum) return ReadEnum(v, t, at);
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, at); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, at); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, at); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler angles and four are the quaternion's parts, scaled to unit
            // length: [0, 0, 0, 2] becomes (0, 0, 0, 1). A range is checked against the numbers as
            // written, before this conversion.
            var f = Floats(v, 3, 4, at);
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Color)) return ReadColor(v, at);
        if (t == typeof(AnimationCurve)) return AnimationCurve.FromContent(v, at);
        if (t == typeof(SceneObject)) return Reference(v, at).obj;
        if (t == typeof(Transform)) return Reference(v, at).obj.Transform;
        // An interface member counts as a component reference only when the object has a "ref"
        // key; without one it goes on to the later cases. The kind is tested first because
        // TryGetProperty throws on anything but an object.
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)))
            return ReadComponentRef(v, t, at);
        if (t == typeof(Template))
        {
            string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp) ? tp.GetString() : null;
            if (path == null) throw at.Error("a template is a path such as \"templates/Bullet.json\"");
            if (!ContentFiles.Exists(path)) throw at.Error($"no template '{path}'");
            // Checked while reading, so the fault names the field that uses the template instead
            // of showing up when a copy is made.
            if (t_needs is { } needed && !Content.TemplateHasComponent(path, needed))
                throw at.Error($"the template '{path}' has no {needed.Name} on its root object, which this field needs of every copy");
            return Content.Template(path);
        }
        if (typeof(ConfigAsset).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string path = v.GetString()!;
                if (!ContentFiles.Exists(path)) throw at.Error($"no asset '{path}'");
                // Asked for as the base ConfigAsset, so that the next line can compare the real
                // type with the field's and name both in the message.
                var asset = Content.Asset(path, typeof(ConfigAsset));
                return t.IsInstanceOfType(asset) ? asset : throw at.Error($"'{path}' is a {asset.GetType().Name}, not a {t.Name}");
            }
            if (v.ValueKind == JsonValueKind.Object) return Content.ReadAsset(v, t, at, name: "");
            throw at.Error($"a {t.Name} is a path such as \"config/X.json\" or an inline object");
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind != JsonValueKind.String) throw at.Error("a sound is a name such as \"click\" (content/audio/click.wav or the recipe content/audio/click.json)");
            string name = v.GetString()!;
            return AudioClip.Find(name) ?? throw at.Error($"no sound '{name}' (neither content/audio/{name}.wav nor content/audio/{name}.json)");
        }
        if (t == typeof(Sprite))
        {
            if (v.ValueKind != JsonValueKind.String) throw at.Error("a sprite is a texture path such as \"textures/icon.png\"");
            string path = v.GetString()!;
            if (!ContentFiles.Exists(path)) throw at.Error($"no texture '{path}'");
            return new Sprite(path);
        }
        // Only a path is handled here. An inline material object falls through to ReadPlainObject
        // below.
        if (t == typeof(Material) && v.ValueKind == JsonValueKind.String)
        {
            string path = v.GetString()!;
            if (!ContentFiles.Exists(path)) throw at.Error($"no material '{path}'");
            return Content.Material(path);
        }
        if (t == typeof(Mesh))
        {
            if (v.ValueKind != JsonValueKind.String) throw at.Error("a mesh is a primitive name (cube, sphere, capsule, cylinder, plane)");
            // ArgumentException adds " (Parameter 'x')" to its message when it has a parameter
            // name; the split drops that tail from what the content's writer sees.
            try { return PrimitiveMeshes.ByName(v.GetString()!); }
            catch (ArgumentException e) { throw at.Error(e.Message.Split(" (Parameter")[0]); }
        }
        if (t.IsArray)
        {
            // Read into a list first, which brings the length limit and per-entry places along,
            // then copied into an array of the exact element type.
            var list = ReadList(v, t.GetElementType()!, at);
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, t.GetGenericArguments()[0], at);
        // Lets a remaining type with a public constructor taking one string be written as a plain
        // JSON string. It must stay below the cases for paths and names, which check the string
        // first.
        if (v.ValueKind == JsonValueKind.String && t.GetConstructor(new[] { typeof(string) }) is { } sctor)
            return sctor.Invoke(new object[] { v.GetString()! });
        if (v.ValueKind == JsonValueKind.Object) return ReadPlainObject(v, t, at);
        throw at.Error($"cannot read {v.ValueKind.ToString().ToLowerInvariant()} as {Describe(t)}");
    }

    /// <summary>The longest list content may hold.</summary>
    public const int C_MAX_ARRAY_LENGTH = 10_000;

    static IList ReadList(JsonElement v, Type element, ContentPlace at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error("must be an array");
        // Tested before any entry is read. The limit holds for each array by itself, so nested
        // lists are counted separately.
        if (v.GetArrayLength() > C_MAX_ARRAY_LENGTH) throw at.Error($"an array of {v.GetArrayLength()} entries; at most {C_MAX_ARRAY_LENGTH}");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        // Entries go back through Read, so they obey the current range, and a fault in the third
        // entry of "waves" is placed at "waves[2]".
        foreach (var e in v.EnumerateArray()) list.Add(Read(e, element, at.At(i++)));
        return list;
    }

    /// <summary>A JSON object read into a new instance of a plain class or struct, member by member.</summary>
    internal static object ReadPlainObject(JsonElement v, Type t, ContentPlace at)
    {
        // Kept as object so that a struct stays in one box: the assignments change that box, and
        // unboxing it midway would lose them. Members the JSON leaves out keep what Create gave
        // them.
        object instance = Create(t, at);
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name is "comment" or ContentSchema.C_KEY) continue;
            MemberAccess.Assign(instance, p.Name, p.Value, at.At(p.Name));
        }
        return instance;
    }

    /// <summary>
    /// Structs come first because they need not declare a parameterless constructor, so the search
    /// below could miss them.
    /// </summary>
    internal static object Create(Type t, ContentPlace at)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        if (t.IsAbstract || t.IsInterface) throw at.Error($"{Describe(t)} is abstract; say which kind with a \"type\"");
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor != null) return ctor.Invoke(null);
        // The search above does not match a constructor with optional parameters. Here one whose
        // parameters all have defaults is called with them: (int n = 3) is called with 3.
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.All(p => p.HasDefaultValue)) return c.Invoke(ps.Select(p => p.DefaultValue).ToArray());
        }
        throw at.Error($"{Describe(t)} cannot be made from content (no parameterless constructor)");
    }

    /// <summary>
    /// A number too large for a float, such as 1e40, turns into infinity, so finiteness is tested
    /// before the range.
    /// </summary>
    static float Number(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw at.Error("must be a number");
        float f = v.GetSingle();
        return float.IsFinite(f) ? InRange(f, f, at) : throw at.Error("must be a finite number");
    }

    /// <summary>
    /// The count is checked before the entries: [1, 2] for a Vector3 fails with "must have 3
    /// numbers, has 2". Each entry then passes Number, so it is held to the range on its own.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max, ContentPlace at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw at.Error(min == max ? $"must have {min} numbers, has {n}" : $"must have {min} to {max} numbers, has {n}");
        var f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { f[i] = Number(e, at.At(i)); i++; }
        return f;
    }

    static object ReadEnum(JsonElement v, Type t, ContentPlace at)
    {
        // TryParse also accepts numeric text and comma-separated names, so IsDefined then rejects
        // any result that no member has as its value.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) return e!;
        // Flags enums may combine members by number: with members 1 and 2, 3 is accepted although
        // no name stands for it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && (Enum.IsDefined(t, n) || t.IsDefined(typeof(FlagsAttribute), false))) return Enum.ToObject(t, n);
        throw at.Error($"must be one of {string.Join(", ", Enum.GetNames(t))}");
    }

    static Color ReadColor(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw at.Error("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1");
        // Three numbers give an opaque colour, since alpha is then 1.
        var f = Floats(v, 3, 4, at);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static (SceneObject obj, string? typeName) Reference(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw at.Error("a reference is { \"ref\": \"objectId\" } or { \"ref\": \"objectId/Component\" }");
        string s = r.GetString()!;
        // Splits at the last slash, so "a/b/Door" is object "a/b" and component "Door". An id that
        // contains a slash therefore needs the component part as well.
        int slash = s.LastIndexOf('/');
        string id = slash >= 0 ? s[..slash] : s;
        string? typeName = slash >= 0 ? s[(slash + 1)..] : null;
        // The lookup happens at once, so the scope must already be able to find the object when
        // the reference is read.
        var scope = at.Scope ?? throw at.Error("references are not allowed here");
        var obj = scope.Find(id) ?? throw at.Error($"no object '{id}'");
        return (obj, typeName);
    }

    /// <summary>
    /// A named component is looked up by that type, otherwise by the field's own type. The final
    /// check matters for the named case, where the component may exist on the object and still not
    /// fit the field.
    /// </summary>
    static object ReadComponentRef(JsonElement v, Type t, ContentPlace at)
    {
        var (obj, typeName) = Reference(v, at);
        Component? c;
        if (typeName != null)
        {
            var type = TypeRegistry.Component(typeName) ?? throw at.Error($"no component type '{typeName}'");
            c = obj.GetComponent(type) ?? throw at.Error($"'{obj.Name}' has no {typeName}");
        }
        else c = (obj.GetComponent(t) as Component) ?? throw at.Error($"'{obj.Name}' has no {Describe(t)}");
        return t.IsInstanceOfType(c) ? c : throw at.Error($"{c.GetType().Name} on '{obj.Name}' is not a {Describe(t)}");
    }

    /// <summary>
    /// Makes generic names readable in messages: List`1 of int becomes "List&lt;Int32&gt;", and
    /// nested arguments are treated the same way.
    /// </summary>
    internal static string Describe(Type t) => t.IsGenericType
        ? $"{t.Name.Split('`')[0]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>"
        : t.Name;
}
