namespace Roombreak.Engine;

/// <summary>One mesh of an icon's model: the mesh, its material and where it sits in the model's own space.</summary>
public readonly record struct IconPart(Mesh Mesh, Material? Material, Matrix4x4 Model);

/// <summary>
/// A picture of a model seen from its right side (looking along -x, so +z points right and +y up),
/// fitted into the icon with a margin. The engine gathers the meshes; the backend draws them once
/// into a texture and hangs it on <see cref="Sprite"/>. Without a backend the sprite stays blank.
/// </summary>
public sealed class ModelIcon
{
    internal ModelIcon(string name, int width, int height, List<IconPart> parts)
    {
        Width = width;
        Height = height;
        Parts = parts;
        Sprite = Sprite.Pending(name, width, height);
        if (parts.Count == 0) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Mesh.Vertices)
            {
                var w = Vector3.Transform(v, p.Model);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        BoundsMin = min;
        BoundsMax = max;
        ViewCenter = (min + max) * 0.5f;
        // Seen from the side the picture spans z across and y up; fit the larger of the two.
        float across = MathF.Max(max.Z - min.Z, 1e-4f), up = MathF.Max(max.Y - min.Y, 1e-4f);
        float aspect = (float)width / height;
        ViewHeight = MathF.Max(up, across / aspect) / (1f - 2f * ModelIcons.C_MARGIN);
    }

    /// <summary>The icon to show; blank until the backend has drawn it.</summary>
    public Sprite Sprite { get; }

    /// <summary>Size in pixels of the texture the backend draws.</summary>
    public int Width { get; }
    /// <summary>Size in pixels of the texture the backend draws.</summary>
    public int Height { get; }

    /// <summary>The visible meshes of the model, in the model's own space.</summary>
    public IReadOnlyList<IconPart> Parts { get; }

    /// <summary>Bounds of the parts in the model's own space (zero when there are none).</summary>
    public Vector3 BoundsMin { get; }
    /// <summary>Bounds of the parts in the model's own space (zero when there are none).</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>The point the side view looks at (the bounds' centre).</summary>
    public Vector3 ViewCenter { get; }

    /// <summary>Height in world units of the orthographic view (the margin included); the width follows the icon's aspect.</summary>
    public float ViewHeight { get; }

    /// <summary>Width in world units of the orthographic view.</summary>
    public float ViewWidth => ViewHeight * Width / Height;

    /// <summary>Set by the backend once the texture holds the picture.</summary>
    public bool IsDrawn { get; set; }
}

/// <summary>
/// Icons drawn from models (button icons from the items' own templates, so they always match).
/// A request returns its sprite at once; the backend draws the queued ones before the next
/// interface pass. Icons of one template and size are made once and shared.
/// </summary>
public static class ModelIcons
{
    /// <summary>Empty space left on each side of the model, as a share of the icon.</summary>
    public const float C_MARGIN = 0.08f;
    /// <summary>The largest icon side in pixels.</summary>
    public const int C_MAX_SIZE = 2048;

    static readonly Dictionary<(Template, int, int), ModelIcon> s_byTemplate = new();
    static readonly List<ModelIcon> s_all = new();
    static readonly List<ModelIcon> s_pending = new();

    static ModelIcons() => EngineReset.Register(Reset);

    /// <summary>Every icon made so far (the backend frees their textures at exit).</summary>
    public static ListView<ModelIcon> All => new(s_all);

    /// <summary>Icons waiting for the backend to draw them.</summary>
    public static ListView<ModelIcon> Pending => new(s_pending);

    /// <summary>The side-view icon of a template, <paramref name="width"/> x <paramref name="height"/> pixels, transparent around the model.</summary>
    public static Sprite Render(Template template, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckSize(width, height);
        if (s_byTemplate.TryGetValue((template, width, height), out var known)) return known.Sprite;
        var icon = new ModelIcon($"icon {template.Name}", width, height, CaptureTemplate(template));
        s_byTemplate[(template, width, height)] = icon;
        Add(icon);
        return icon.Sprite;
    }

    /// <summary>The side-view icon of a live model as it is now (inactive parts of it left out, the model itself may be hidden).</summary>
    public static Sprite Render(SceneObject model, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(model);
        CheckSize(width, height);
        var icon = new ModelIcon($"icon {model.Name}", width, height, Capture(model));
        Add(icon);
        return icon.Sprite;
    }

    /// <summary>The icon behind a sprite made here, or false for any other sprite.</summary>
    public static bool TryGet(Sprite? sprite, out ModelIcon icon)
    {
        foreach (var i in s_all)
            if (i.Sprite == sprite) { icon = i; return true; }
        icon = null!;
        return false;
    }

    /// <summary>Hands the waiting icons to the backend and empties the queue.</summary>
    public static void TakePending(List<ModelIcon> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(s_pending);
        s_pending.Clear();
    }

    /// <summary>Queues every icon again (the backend lost its textures, e.g. a new window).</summary>
    public static void RequeueAll()
    {
        s_pending.Clear();
        foreach (var i in s_all)
        {
            i.IsDrawn = false;
            i.Sprite.Native = null;
            s_pending.Add(i);
        }
    }

    /// <summary>Forgets every icon.</summary>
    public static void Reset()
    {
        s_byTemplate.Clear();
        s_all.Clear();
        s_pending.Clear();
    }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > C_MAX_SIZE || height > C_MAX_SIZE)
            throw new ArgumentException($"an icon is 1..{C_MAX_SIZE} pixels each way, got {width} x {height}");
    }

    static void Add(ModelIcon icon)
    {
        s_all.Add(icon);
        s_pending.Add(icon);
    }

    // A copy built off-scene under a hidden holder: no game code of the template runs.
    static List<IconPart> CaptureTemplate(Template template)
    {
        var scratch = new Scene("icon", -1);
        SceneObject holder = null!;
        try
        {
            SceneObject? root = null;
            SceneManager.BuildInto(scratch, () =>
            {
                holder = new SceneObject("icon holder");
                holder.SetActive(false);
                root = template.Instantiate(holder.Transform);
            });
            return Capture(root!);
        }
        finally
        {
            foreach (var r in scratch.GetRootObjects()) SceneObject.DestroyImmediate(r);
        }
    }

    static List<IconPart> Capture(SceneObject root)
    {
        var parts = new List<IconPart>();
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || !ShownUnder(r.SceneObject, root)) continue;
            if (r.SharedMaterial is { Transparent: true }) continue; // glows and flashes, not the model's body
            Matrix4x4 world = r.MeshOffset * r.Transform.LocalToWorldMatrix;
            parts.Add(new IconPart(mesh, r.SharedMaterial, world * toRoot));
        }
        return parts;
    }

    // Active up to the model's root; the root's own flag and its parents do not count (a model not in use is hidden).
    static bool ShownUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null && t != root.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }
}
