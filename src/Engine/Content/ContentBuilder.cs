/*
 * Turns parsed scene and template JSON into scene objects with their components. BuildScene and
 * BuildTemplate each open a BuildSession and a ContentScope and hand nodes to BuildNode, which
 * recurses through children and, by way of BuildTemplateRoot, through templates. Object keys and
 * components are applied as nodes are read, while component field values are queued on the
 * session. session.Finish is called only once the whole tree stands, so a field can refer to an
 * object that comes later in the file. The scope holds the ids of one scene file or template
 * instance; the session carries the counters shared by nested calls.
 */
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>Builds scene objects from the object nodes of scene and template files.</summary>
internal static class ContentBuilder
{
    const int C_MAX_TEMPLATE_DEPTH = 16;
    const double C_MAX_POSITION = 10_000;
    const double C_MAX_SCALE = 1000;

    /// <summary>
    /// Matching is ordinal, so "Position" is rejected where "position" is accepted. A new object
    /// key must be listed here and handled in ApplyObjectKeys, and added to the list in
    /// ApplyOverrides if overrides may set it.
    /// </summary>
    static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "position", "rotation", "scale",
        "components", "children", "template", "overrides", "comment",
    };

    /// <summary>Builds the "objects" array of a scene file into the scene being built.</summary>
    public static void BuildScene(string relativePath, JsonElement root)
    {
        string file = ContentFiles.Display(relativePath);
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "a scene file must be a JSON object with an \"objects\" array");
        var scope = new ContentScope(file);
        var session = new BuildSession();
        // "objects" may be left out, which gives an empty scene; if present it must be an array.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(file, "objects", "must be an array");
            int i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                BuildNode(node, null, scope, session, $"objects[{i}]");
                i++;
            }
        }
        // Runs after the nodes are built, so a fault inside "objects" is reported before an
        // unknown top-level key, and either one stops the build before session.Finish.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "comment" or ContentSchema.C_KEY))
                throw new ContentException(file, p.Name, "unknown key (a scene file has \"objects\")");
        session.Finish();
    }

    /// <summary>Builds one template instance (root with its subtree) into the scene being built.</summary>
    public static SceneObject BuildTemplate(string relativePath, Transform? parent)
    {
        // A fresh session for each call: the depth and object limits count one build, not all the
        // templates made so far.
        var session = new BuildSession();
        var scope = new ContentScope(ContentFiles.Display(relativePath));
        var o = BuildTemplateRoot(relativePath, parent, scope, session, ContentFiles.Display(relativePath));
        session.Finish();
        return o;
    }

    /// <summary>
    /// Reads a template file and builds its root node in the scope the caller made for it. The
    /// place starts again at "", so errors inside are located from the top of the template file;
    /// referencedFrom is the file that asked for it.
    /// </summary>
    static SceneObject BuildTemplateRoot(string relativePath, Transform? parent, ContentScope scope, BuildSession session, string referencedFrom)
    {
        // Guards against templates that contain themselves, which would otherwise recurse without
        // end. Sixteen levels open at once are accepted and the seventeenth throws.
        if (++session.TemplateDepth > C_MAX_TEMPLATE_DEPTH)
            throw new ContentException(scope.File, "", $"templates nest deeper than {C_MAX_TEMPLATE_DEPTH} (does '{relativePath}' contain itself?)");
        try
        {
            var root = ContentFiles.Json(relativePath, referencedFrom);
            return BuildNode(root, parent, scope, session, "");
        }
        finally
        {
            // Leaving a template gives its level back, so the count measures nesting only: twenty
            // crates side by side in a scene reach depth 1, not 20.
            session.TemplateDepth--;
        }
    }

    /// <summary>
    /// Builds one node and its subtree. The order matters: the template comes first, then this
    /// node's own keys, components and children are laid over it, and overrides come last, when
    /// their targets exist. The node's id, components and children belong to the scope of the file
    /// it is written in, not to the template's.
    /// </summary>
    static SceneObject BuildNode(JsonElement node, Transform? parent, ContentScope scope, BuildSession session, string place)
    {
        string file = scope.File;
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(file, place, "an object entry must be a JSON object");
        // The schema key is accepted only where the place is "", which is the root of a template
        // file; a scene's nodes have places such as "objects[0]".
        foreach (var p in node.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name) && !(place == "" && p.Name == ContentSchema.C_KEY))
                throw new ContentException(file, Join(place, p.Name), $"unknown key (object keys: {string.Join(", ", s_nodeKeys)})");

        string? id = OptString(node, "id", file, place);
        // Counts nodes read. Placing a template with a root and two children adds 4: the placing
        // node, the template root and its two children.
        if (++session.Objects > BuildSession.C_MAX_OBJECTS)
            throw new ContentException(file, place, $"this build makes more than {BuildSession.C_MAX_OBJECTS} objects (templates copied inside templates multiply)");
        SceneObject obj;
        ContentScope ownScope = scope;
        if (node.TryGetProperty("template", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw new ContentException(file, Join(place, "template"), "must be a path such as \"templates/Crate.json\"");
            string path = t.GetString()!;
            if (!ContentFiles.Exists(path)) throw new ContentException(file, Join(place, "template"), $"no template '{path}'");
            // The instance gets a scope of its own, linked to the outer one under the node's id,
            // so two copies of a template in one scene can use the same inner ids without
            // clashing.
            ownScope = new ContentScope(ContentFiles.Display(path), scope, id ?? "");
            obj = BuildTemplateRoot(path, parent, ownScope, session, file);
        }
        else
        {
            obj = new SceneObject(id ?? "Object", parent);
            if (node.TryGetProperty("overrides", out _))
                throw new ContentException(file, Join(place, "overrides"), "overrides apply to template instances only");
        }

        // Registered in the outer scope, so other nodes of this file can name a template instance
        // by the id given where it is placed. The template root's own id was registered in
        // ownScope during the nested build.
        if (id != null) scope.Register(id, obj, Join(place, "id"));
        ApplyObjectKeys(obj, node, file, place);

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, Join(place, "components"), "must be an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                AddComponent(obj, c, scope, session, $"{Join(place, "components")}[{i}]");
                i++;
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, Join(place, "children"), "must be an array");
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                BuildNode(c, obj.Transform, scope, session, $"{Join(place, "children")}[{i}]");
                i++;
            }
        }
        if (node.TryGetProperty("overrides", out var overrides))
            ApplyOverrides(obj, ownScope, overrides, scope, session, Join(place, "overrides"));
        return obj;
    }

    static void ApplyObjectKeys(SceneObject obj, JsonElement node, string file, string place)
    {
        // An explicit name wins. Without one, a plain node takes its id as name, but a template
        // instance keeps the name its template gave it. BuildNode has already checked that the id
        // is a string.
        if (node.TryGetProperty("name", out var n)) obj.Name = ReadString(n, file, Join(place, "name"));
        else if (node.TryGetProperty("id", out var idName) && !node.TryGetProperty("template", out _)) obj.Name = idName.GetString()!;
        if (node.TryGetProperty("tag", out var tag)) obj.Tag = ReadTag(tag, file, Join(place, "tag"));
        if (node.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(layer, file, Join(place, "layer"));
        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, Join(place, "active"), "must be true or false");
            obj.SetActive(active.GetBoolean());
        }
        var ctx = new ContentPlace(file, place, null);
        // Within 10 km of the parent and at most 1000 times larger: physics and navigation stay sane.
        if (node.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = (Vector3)ValueReader.ReadInRange(pos, typeof(Vector3), ctx.At("position"), -C_MAX_POSITION, C_MAX_POSITION)!;
        if (node.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = (Quaternion)ValueReader.ReadInRange(rot, typeof(Quaternion), ctx.At("rotation"), -36000, 36000)!;
        // A single number scales all three axes alike: 2 becomes (2, 2, 2). A vector has each axis
        // checked against the same range.
        if (node.TryGetProperty("scale", out var sc))
            obj.Transform.LocalScale = sc.ValueKind == JsonValueKind.Number
                ? new Vector3((float)ValueReader.ReadInRange(sc, typeof(float), ctx.At("scale"), -C_MAX_SCALE, C_MAX_SCALE)!)
                : (Vector3)ValueReader.ReadInRange(sc, typeof(Vector3), ctx.At("scale"), -C_MAX_SCALE, C_MAX_SCALE)!;
    }

    static void AddComponent(SceneObject obj, JsonElement c, ContentScope scope, BuildSession session, string place)
    {
        string file = scope.File;
        if (c.ValueKind != JsonValueKind.Object) throw new ContentException(file, place, "a component entry must be a JSON object with a \"type\"");
        string? typeName = OptString(c, "type", file, place) ?? throw new ContentException(file, place, "missing \"type\"");
        var type = TypeRegistry.Component(typeName) ?? throw new ContentException(file, Join(place, "type"), $"no component type '{typeName}'");
        Component comp;
        // A ContentException passes through with its own file and place. Other failures are
        // wrapped to name this entry, preferring the inner exception's message because creation by
        // reflection hides the real cause there.
        try { comp = obj.AddComponent(type); }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(file, place, $"cannot create {typeName}: {e.InnerException?.Message ?? e.Message}");
        }
        session.Built(comp, new ContentPlace(file, place, null));
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            // Set at once rather than deferred, since a plain true or false refers to no other
            // object.
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, Join(place, "enabled"), "must be true or false");
                comp.Enabled = p.Value.GetBoolean();
                continue;
            }
            var member = p.Name;
            // Content files stay parsed for the process, so the value needs no copy of its own.
            var value = p.Value;
            var ctx = new ContentPlace(file, Join(place, member), scope);
            // Checked now so a misspelt field is reported even if a reference fails later.
            MemberAccess.Find(comp.GetType(), member, ctx);
            session.Given(comp, member);
            // Assigned later because the value may name an id that is not registered yet: a
            // component in "objects[0]" can point at "objects[5]".
            session.Deferred.Add(() => MemberAccess.Assign(comp, member, value, ctx));
        }
    }

    /// <summary>Overrides of a template instance: "Type.member", "innerId/Type.member", "innerId/active".</summary>
    static void ApplyOverrides(SceneObject instance, ContentScope inner, JsonElement overrides, ContentScope outer, BuildSession session, string place)
    {
        string file = outer.File;
        if (overrides.ValueKind != JsonValueKind.Object) throw new ContentException(file, place, "must be an object of \"Component.field\": value");
        foreach (var p in overrides.EnumerateObject())
        {
            string key = p.Name;
            string here = Join(place, key);
            SceneObject target = instance;
            string rest = key;
            // Only the first slash splits the key. "lamp/Light.Range" gives the inner id "lamp"
            // and the rest "Light.Range"; a key without a slash targets the instance's root.
            int slash = key.IndexOf('/');
            if (slash >= 0)
            {
                string innerId = key[..slash];
                target = inner.Find(innerId) ?? throw new ContentException(file, here, $"the template '{inner.File}' has no object '{innerId}'");
                rest = key[(slash + 1)..];
            }
            // Searched in the part after the slash, so a dot inside an inner id does no harm. No
            // dot means an object key such as "active"; otherwise the first dot parts the
            // component type from the member.
            int dot = rest.IndexOf('.');
            if (dot < 0)
            {
                if (rest is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale"))
                    throw new ContentException(file, here, "expected \"Component.field\" or an object key (active, name, tag, layer, position, rotation, scale)");
                // The object-key reader takes a node; give it one holding just this key.
                var node = JsonSerializer.SerializeToElement(new Dictionary<string, JsonElement> { [rest] = p.Value });
                // Applied at once, over what the template set while it was built.
                ApplyObjectKeys(target, node, file, place);
                continue;
            }
            string typeName = rest[..dot], member = rest[(dot + 1)..];
            var type = TypeRegistry.Component(typeName) ?? throw new ContentException(file, here, $"no component type '{typeName}'");
            var comp = target.GetComponent(type) ?? throw new ContentException(file, here, $"'{target.Name}' has no {typeName}");
            // Uses the outer scope, so the value is read in the context of the file that writes
            // the override, and errors point there instead of at the template.
            var ctx = new ContentPlace(file, here, outer);
            MemberAccess.Find(comp.GetType(), member, ctx);
            session.Given(comp, member);
            var value = p.Value;
            // Queued after the template's own assignments for the same member, since the template
            // was built before its overrides are read.
            session.Deferred.Add(() => MemberAccess.Assign(comp, member, value, ctx));
        }
    }

    /// <summary>
    /// Depends on the project settings: Content.Init loads them before it installs the scene
    /// source, and ValidateAll loads them before it builds scenes.
    /// </summary>
    internal static string ReadTag(JsonElement e, string file, string place)
    {
        string tag = ReadString(e, file, place);
        if (!ProjectSettings.IsKnownTag(tag)) throw new ContentException(file, place, $"unknown tag '{tag}' (tags are listed in content/project.json)");
        return tag;
    }

    static int ReadLayer(JsonElement e, string file, string place)
    {
        // Fractions and numbers outside 0..31 fall through to the last error. A quoted number such
        // as "7" is looked up as a layer name, not taken as an index.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and <= 31) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            int l = Layers.NameToLayer(e.GetString()!);
            if (l >= 0) return l;
            throw new ContentException(file, place, $"no layer '{e.GetString()}' (layers are listed in content/project.json)");
        }
        throw new ContentException(file, place, "a layer is a name or a number 0..31");
    }

    /// <summary>
    /// Null means the key is absent. A key present with a JSON null is an error, because its kind
    /// is not string.
    /// </summary>
    static string? OptString(JsonElement node, string key, string file, string place) =>
        node.TryGetProperty(key, out var v) ? ReadString(v, file, Join(place, key)) : null;

    static string ReadString(JsonElement v, string file, string place) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, place, "must be a string");

    /// <summary>
    /// Extends a place by one key: "objects[0]" and "position" give "objects[0].position", while an
    /// empty place gives just "position".
    /// </summary>
    internal static string Join(string place, string key) => string.IsNullOrEmpty(place) ? key : $"{place}.{key}";
}
