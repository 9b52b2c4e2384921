/*
 * Builds JSON Schema documents by reflecting over component, asset, material and sound types, and
 * writes them to disc. Write calls Build, which makes one JsonObject for each kind of file and
 * lays it out as text. Each file builder starts its own Defs, lets Members and Value add the
 * shared definitions they meet, and closes with Finish, which copies them under "$defs".
 * SettableMembers and Value have to follow the rules MemberAccess and the value reader keep: where
 * they differ, an editor marks content that loads, or passes content that is refused.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roombreak.Engine;

/// <summary>
/// JSON Schemas for content authors, made from the type registry and the loader's own rules
/// (which members content may set, how each kind of value is written): scene, template, asset,
/// material and sound-recipe files. Written to content/schema by <c>--write-schema</c>; content
/// files point at theirs with "$schema", so an editor completes names and marks mistakes.
/// </summary>
public static class ContentSchema
{
    /// <summary>The key a content file names its schema with; loaders skip it.</summary>
    public const string C_KEY = "$schema";
    /// <summary>The folder below content/ the schemas are written to.</summary>
    public const string C_FOLDER = "schema";
    const string C_DRAFT = "https://json-schema.org/draft/2020-12/schema";
    /// <summary>
    /// DeclaredOnly limits each reflection call to one level of the inheritance chain, so private
    /// members of base types are found too; SettableMembers has to walk the base types itself.
    /// </summary>
    const BindingFlags C_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The schema file a content file (path below content/) points at, or null for kinds without one.</summary>
    public static string? SchemaFor(string relativePath)
    {
        // Backslashes are turned first because both the split and the slash count below look for
        // '/'. The first folder alone picks the kind, and its case counts: "Scenes/Main.json"
        // gives null.
        string p = relativePath.Replace('\\', '/');
        string? kind = p.Split('/')[0] switch
        {
            "scenes" => "scene",
            "templates" => "template",
            "config" or "resources" => "asset",
            "materials" => "material",
            "audio" => "sound",
            _ => null,
        };
        // One "../" for each slash climbs from the file's folder back to content/. For example,
        // "scenes/intro/Main.json" has two slashes and gives "../../schema/scene.schema.json".
        return kind == null ? null : string.Concat(Enumerable.Repeat("../", p.Count(c => c == '/'))) + C_FOLDER + "/" + kind + ".schema.json";
    }

    /// <summary>Every schema file's name and text, for the content types of the engine and these assemblies.</summary>
    public static SortedDictionary<string, string> Build(params Assembly[] assemblies)
    {
        var (components, assets) = TypeRegistry.ContentTypesOf(assemblies);
        // Ordinal order does not depend on the culture, so the files come out in the same order on
        // every machine.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        files["scene.schema.json"] = Text(Scene(components));
        files["template.schema.json"] = Text(Template(components));
        files["asset.schema.json"] = Text(AssetFile(assets));
        files["material.schema.json"] = Text(PlainFile(typeof(Material), "A material: its colour, texture and shading values."));
        files["sound.schema.json"] = Text(PlainFile(typeof(SoundRecipe), "A synthesised sound: tone and noise layers mixed, driven and scaled."));
        return files;
    }

    /// <summary>Writes the schema files into <paramref name="folder"/>, leaving unchanged ones alone; returns the names written.</summary>
    public static List<string> Write(string folder, params Assembly[] assemblies)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, text) in Build(assemblies))
        {
            string path = Path.Combine(folder, name);
            // Comparing the text first keeps the timestamp of an unchanged file, and keeps its
            // name out of the returned list.
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text);
            written.Add(name);
        }
        return written;
    }

    // A value on one line when it fits, else broken one member per line: small files that diff well.
    static string Text(JsonObject o)
    {
        var sb = new StringBuilder();
        Layout(o, 0, sb);
        return sb.Append('\n').ToString();
    }

    /// <summary>
    /// Widest indent plus value, in characters, that Layout keeps on one line. The key before a
    /// value and the comma after it are not counted, so a written line can be longer.
    /// </summary>
    const int C_WIDTH = 120;

    /// <summary>
    /// Appends the value alone: the caller has already written the padding and any key, and adds
    /// the comma or line break after it. Each nested level is laid out by a recursive call with two
    /// more spaces of indent.
    /// </summary>
    static void Layout(JsonNode? node, int indent, StringBuilder sb)
    {
        string one = node?.ToJsonString() ?? "null";
        // At indent 4 a value of 116 characters stays on one line and one of 117 is broken up.
        // Plain values and empty containers stay whole at any length, as they have no members to
        // put on lines of their own.
        if (indent + one.Length <= C_WIDTH || node is not (JsonObject or JsonArray) || node is JsonObject { Count: 0 } || node is JsonArray { Count: 0 })
        {
            sb.Append(one);
            return;
        }
        string pad = new(' ', indent + 2);
        bool first = true;
        if (node is JsonObject obj)
        {
            sb.Append('{');
            foreach (var (key, value) in obj)
            {
                // The separator goes before each member, which leaves no comma after the last one.
                // Passing the key through JsonValue quotes and escapes it.
                sb.Append(first ? "\n" : ",\n").Append(pad).Append(JsonValue.Create(key)!.ToJsonString()).Append(": ");
                Layout(value, indent + 2, sb);
                first = false;
            }
            sb.Append('\n').Append(' ', indent).Append('}');
            return;
        }
        sb.Append('[');
        foreach (var item in (JsonArray)node)
        {
            sb.Append(first ? "\n" : ",\n").Append(pad);
            Layout(item, indent + 2, sb);
            first = false;
        }
        sb.Append('\n').Append(' ', indent).Append(']');
    }

    // ---- files ----

    static JsonObject Scene(SortedDictionary<string, Type> components)
    {
        // The "$ref" to "node" is just a name, so it may be written before Nodes defines it; Nodes
        // must still run before Finish, which copies the definitions into the root.
        var defs = new Defs();
        var root = Root("A scene: its objects, built in order.", defs);
        root["type"] = "object";
        root["properties"] = new JsonObject
        {
            [C_KEY] = Str(), ["comment"] = Str(),
            ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") },
        };
        // Unknown keys are marked as mistakes, which is why "$schema" and "comment" have to be
        // listed above.
        root["additionalProperties"] = false;
        Nodes(defs, components);
        return Finish(root, defs);
    }

    static JsonObject Template(SortedDictionary<string, Type> components)
    {
        var defs = new Defs();
        var root = Root("A template: one object with its components and children, placed by scenes.", defs);
        // The file's root is itself a node. The node definition refuses unlisted keys, so it lists
        // "$schema" as well, or a template naming its schema would be marked.
        root["allOf"] = new JsonArray(Ref("node"));
        Nodes(defs, components);
        return Finish(root, defs);
    }

    /// <summary>
    /// Makes one if/then case per asset type, so the value of "type" decides which other keys are
    /// allowed and what they may hold.
    /// </summary>
    static JsonObject AssetFile(SortedDictionary<string, Type> assets)
    {
        var defs = new Defs();
        var root = Root("A config asset: its \"type\" and the values it holds.", defs);
        root["type"] = "object";
        var names = new JsonArray();
        var cases = new JsonArray();
        foreach (var (name, t) in assets)
        {
            names.Add(name);
            var props = Members(t, defs);
            // The fixed keys are set after Members has run, so they replace a member of the same
            // name.
            props[C_KEY] = Str();
            props["type"] = new JsonObject { ["const"] = name };
            props["comment"] = Str();
            // "properties" also passes when the key is absent. Without "required" in the
            // condition, a file lacking "type" would match every case and be marked against all of
            // them.
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = props, ["additionalProperties"] = false },
            });
        }
        // A type name that matches no case would pass them all, so this enum is what marks an
        // unknown type; it also gives an editor the names to offer.
        root["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = names } };
        root["required"] = new JsonArray("type");
        root["allOf"] = cases;
        return Finish(root, defs);
    }

    static JsonObject PlainFile(Type t, string description)
    {
        var defs = new Defs();
        var root = Root(description, defs);
        // The type's own definition carries the keys and refuses others. Going through Defs lets
        // the same definition serve members that hold this type again.
        root["allOf"] = new JsonArray(Ref(defs.Plain(t)));
        return Finish(root, defs);
    }

    static JsonObject Root(string description, Defs defs) => new() { ["$schema"] = C_DRAFT, ["description"] = description };

    /// <summary>
    /// Call this last and once per Defs: definitions added later are not copied, and a JsonNode can
    /// have just one parent, so moving the same nodes into a second root would throw.
    /// </summary>
    static JsonObject Finish(JsonObject root, Defs defs)
    {
        var sorted = new JsonObject();
        // Sorting by name makes the text independent of the order in which types were met, so
        // adding a member does not shuffle the definitions.
        foreach (var k in defs.Done.Keys.OrderBy(k => k, StringComparer.Ordinal)) sorted[k] = defs.Done[k];
        root["$defs"] = sorted;
        return root;
    }

    // ---- objects and components ----

    static void Nodes(Defs defs, SortedDictionary<string, Type> components)
    {
        var vec3 = Numbers(3, 3);
        // The id pattern keeps out ':' and '/', which ContentScope.Register refuses because they
        // part an instance from an inner id and an id from a component. An override key is an
        // optional "id/" followed by "Component.member" or one of the listed object keys:
        // "door/Mover._speed" and "active" pass, "door/hinge/Mover._speed" does not.
        defs.Done["node"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                [C_KEY] = new JsonObject { ["type"] = "string", ["description"] = "the schema of a template file, on its root object" },
                ["id"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[^:/]+$" },
                ["name"] = Str(), ["tag"] = Str(),
                ["layer"] = new JsonObject { ["type"] = new JsonArray("string", "integer") },
                ["active"] = Bool(), ["comment"] = Str(),
                ["position"] = vec3, ["rotation"] = Numbers(3, 4),
                ["scale"] = new JsonObject { ["anyOf"] = new JsonArray(Num(), Numbers(3, 3)) },
                ["template"] = new JsonObject { ["type"] = "string", ["pattern"] = "^templates/.+\\.json$" },
                ["overrides"] = new JsonObject
                {
                    ["type"] = "object",
                    ["propertyNames"] = new JsonObject { ["pattern"] = "^([^/]+/)?([A-Za-z_][A-Za-z0-9_]*\\.[A-Za-z_][A-Za-z0-9_]*|active|name|tag|layer|position|rotation|scale)$" },
                },
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") },
            },
            ["additionalProperties"] = false,
        };
        var names = new JsonArray();
        var cases = new JsonArray();
        foreach (var (name, t) in components)
        {
            names.Add(name);
            // As with assets, the loader's own keys are set after the members and win over any of
            // the same name.
            var props = Members(t, defs);
            props["type"] = new JsonObject { ["const"] = name };
            props["comment"] = Str();
            props["enabled"] = Bool();
            defs.Done["component." + name] = new JsonObject { ["properties"] = props, ["additionalProperties"] = false };
            // Each component has a definition of its own, "component." plus its type name, and the
            // case just points there.
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                ["then"] = Ref("component." + name),
            });
        }
        // Holds what all components share. Every case is tried, but a case constrains the object
        // only when its "type" matches; a name outside the enum is marked here.
        defs.Done["component"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = names } },
            ["required"] = new JsonArray("type"),
            ["allOf"] = cases,
        };
    }

    /// <summary>The members content may set on a type, as the loader finds them (the nearest declaration wins).</summary>
    public static IEnumerable<(string Name, Type Type)> SettableMembers(Type type)
    {
        // Shared by all levels of the walk and by fields and properties alike. The walk starts at
        // the type itself, so a derived member hides a base member of the same name, and no name
        // is returned twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(C_FLAGS))
            {
                // A '<' in the name marks the backing field of an auto-property, which content
                // reaches through the property instead.
                if (f.Name.Contains('<') || !seen.Add(f.Name)) continue;
                // An event may be read-only because listeners are wired into the event object the
                // field already holds; other read-only and constant fields cannot be set.
                bool settable = !f.IsInitOnly && !f.IsLiteral || IsEvent(f.FieldType);
                if (settable && MemberAccess.IsContentMember(f)) yield return (f.Name, f.FieldType);
            }
            foreach (var p in t.GetProperties(C_FLAGS))
            {
                // An indexer needs an argument, which a content key cannot give.
                if (p.GetIndexParameters().Length > 0 || !seen.Add(p.Name)) continue;
                bool settable = p.CanWrite || IsEvent(p.PropertyType);
                // A setter decides when there is one: "public int Count { get; private set; }" is
                // closed unless marked [ContentField]. A public property without a setter is open,
                // but passes the settable test just for events.
                bool open = p.SetMethod is { IsPublic: true } || p.SetMethod == null && p.GetMethod is { IsPublic: true } || p.IsDefined(typeof(ContentFieldAttribute), true);
                if (settable && open) yield return (p.Name, p.PropertyType);
            }
        }
    }

    static JsonObject Members(Type t, Defs defs)
    {
        var props = new JsonObject();
        // Reflection promises no order, so names are sorted to keep the text stable between runs.
        foreach (var (name, type) in SettableMembers(t).OrderBy(m => m.Name, StringComparer.Ordinal)) props[name] = Value(type, defs);
        return props;
    }

    // ---- values, as the loader reads them ----

    static JsonNode Value(Type t, Defs defs)
    {
        // The tests run from special to general, and the first match wins. The class and struct
        // test near the end would otherwise describe events, strings, vectors and lists by their
        // members. An int? gives the integer schema or null.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return OrNull(Value(nullable, defs));
        if (IsEvent(t)) return Ref(defs.Event());
        if (t == typeof(string)) return OrNull(Str());
        if (t == typeof(bool)) return Bool();
        if (t == typeof(int) || t == typeof(long)) return new JsonObject { ["type"] = "integer" };
        if (t == typeof(float) || t == typeof(double)) return Num();
        // An enum may be written by name or by number; the number is not checked against the
        // declared values.
        if (t.IsEnum) return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode)n).ToArray()) }, new JsonObject { ["type"] = "integer" }) };
        if (t == typeof(Vector2)) return Numbers(2, 2);
        if (t == typeof(Vector3)) return Numbers(3, 3);
        if (t == typeof(Vector4)) return Numbers(4, 4);
        if (t == typeof(Quaternion)) return Numbers(3, 4);
        // Text takes exactly six or eight hex digits, so "#FF8800" passes and "#F80" does not; the
        // other form is an array of three or four numbers.
        if (t == typeof(Color)) return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" }, Numbers(3, 4)) };
        if (t == typeof(AnimationCurve)) return new JsonObject { ["type"] = "array", ["items"] = Numbers(2, 4) };
        if (t == typeof(SynthNumber) || t == typeof(FloatRange)) return new JsonObject { ["anyOf"] = new JsonArray(Num(), Numbers(2, 2)) };
        if (t == typeof(ParticleBurst)) return Numbers(2, 2);
        // Members that point at objects in the scene are written as references, not as values. An
        // interface counts as one whatever it is, so a member declared as IList<T> is described as
        // a reference, not an array.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface) return OrNull(Ref(defs.Reference()));
        // Takes a path, or an object whose "template" is a path. Other keys in that object are
        // left open.
        if (t == typeof(Template))
            return OrNull(new JsonObject { ["anyOf"] = new JsonArray(FilePath("templates"), new JsonObject { ["type"] = "object", ["properties"] = new JsonObject { ["template"] = FilePath("templates") }, ["required"] = new JsonArray("template") }) });
        // The pattern checks the ending alone, so any folder passes. An inline object is accepted
        // without looking at its keys.
        if (typeof(ConfigAsset).IsAssignableFrom(t)) return OrNull(new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string", ["pattern"] = "\\.json$" }, new JsonObject { ["type"] = "object" }) });
        if (t == typeof(AudioClip) || t == typeof(Sprite) || t == typeof(Mesh) || typeof(RuntimeAnimatorController).IsAssignableFrom(t) || t == typeof(AnimationClip)) return OrNull(Str());
        // An inline material uses the same definition as a material file, so both accept the same
        // keys.
        if (t == typeof(Material)) return OrNull(new JsonObject { ["anyOf"] = new JsonArray(FilePath("materials"), Ref(defs.Plain(t))) });
        if (t.IsArray) return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(t.GetElementType()!, defs) });
        // The element type goes through Value again, so List<Vector3> becomes an array of
        // three-number arrays, and nested lists work the same way.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(t.GetGenericArguments()[0], defs) });
        // The empty schema accepts any value. This must come before the class test, which would
        // list such a type's members.
        if (t.GetConstructor(new[] { typeof(string) }) != null) return new JsonObject();
        // A struct cannot be null, so just classes also accept null.
        if (t.IsClass || t.IsValueType && !t.IsPrimitive) return t.IsValueType ? Ref(defs.Plain(t)) : OrNull(Ref(defs.Plain(t)));
        // Primitive types not named above, such as uint and byte, end here and accept any value.
        return new JsonObject();
    }

    /// <summary>
    /// MemberAccess has the same test for loading. Change both together, or the schema will
    /// describe an event as a plain object.
    /// </summary>
    static bool IsEvent(Type t) => typeof(GameEvent).IsAssignableFrom(t) || GenericEvent(t);

    /// <summary>
    /// Walks the base types because a class derived from GameEvent&lt;int&gt; need not be generic
    /// itself.
    /// </summary>
    static bool GenericEvent(Type? t)
    {
        for (; t != null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>)) return true;
        return false;
    }

    /// <summary>
    /// The definitions of one schema file. Its methods make sure a definition exists and return its
    /// key, which the caller wraps in Ref; this way a type used by many members is written out
    /// once.
    /// </summary>
    sealed class Defs
    {
        public readonly Dictionary<string, JsonNode> Done = new(StringComparer.Ordinal);

        public string Reference()
        {
            // TryAdd keeps the first definition, so repeated calls are harmless.
            Done.TryAdd("reference", new JsonObject
            {
                ["description"] = "\"id\", \"id/Component\" or \"instance:innerId/Component\" of an object in this file",
                ["type"] = "object",
                ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 } },
                ["required"] = new JsonArray("ref"),
                ["additionalProperties"] = false,
            });
            return "reference";
        }

        public string Event()
        {
            // "arg" accepts anything because its type depends on the method named, which a schema
            // cannot look up.
            Done.TryAdd("event", new JsonObject
            {
                ["description"] = "listeners called when the event is raised",
                ["type"] = "array",
                ["items"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["target"] = Str(), ["method"] = Str(), ["arg"] = new JsonObject(), ["comment"] = Str() },
                    ["required"] = new JsonArray("target", "method"),
                    ["additionalProperties"] = false,
                },
            });
            return "event";
        }

        public string Plain(Type t)
        {
            string key = "plain." + t.Name;
            if (Done.ContainsKey(key)) return key;
            Done[key] = new JsonObject(); // a placeholder while its members (which may hold itself) are made
            // For a class Step with a member of type Step, Members comes back here, finds the key
            // taken and returns it, which ends the recursion.
            var props = Members(t, this);
            props["comment"] = Str();
            props[C_KEY] = Str();
            // References made meanwhile hold just the key, so they lead to this full definition
            // once it replaces the empty one.
            Done[key] = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
            return key;
        }
    }

    /// <summary>
    /// These helpers build a new node on every call because a JsonNode can have one parent; putting
    /// a shared instance into two places would throw.
    /// </summary>
    static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };
    static JsonObject Str() => new() { ["type"] = "string" };
    static JsonObject Bool() => new() { ["type"] = "boolean" };
    static JsonObject Num() => new() { ["type"] = "number" };
    /// <summary>
    /// The folder goes into the pattern unescaped, so it must hold no regular expression
    /// characters. "materials/steel.json" passes, "/materials/steel.json" does not.
    /// </summary>
    static JsonObject FilePath(string folder) => new() { ["type"] = "string", ["pattern"] = "^" + folder + "/.+\\.json$" };
    static JsonObject Numbers(int min, int max) => new() { ["type"] = "array", ["items"] = Num(), ["minItems"] = min, ["maxItems"] = max };
    static JsonNode OrNull(JsonNode schema) => new JsonObject { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };
}
