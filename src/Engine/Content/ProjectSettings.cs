using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>content/project.json: the named layers and the tags objects may carry.</summary>
public static class ProjectSettings
{
    const string C_FILE = "project.json";
    /// <summary>
    /// Null means no list was given, and then IsKnownTag accepts whatever it is asked. An empty
    /// list is different: just the untagged value passes.
    /// </summary>
    static HashSet<string>? s_tags;

    /// <summary>True when content/project.json lists the tag (or it is a built-in one).</summary>
    public static bool IsKnownTag(string tag) =>
        s_tags == null || tag == SceneObject.C_UNTAGGED || s_tags.Contains(tag);

    /// <summary>The tags content/project.json lists.</summary>
    public static IReadOnlyCollection<string> Tags => (IReadOnlyCollection<string>?)s_tags ?? Array.Empty<string>();

    /// <summary>Reads the project file when there is one (layers are defined from it).</summary>
    public static void Load()
    {
        // Cleared before the file check, so a missing file or one without "tags" does not leave
        // the list from an earlier load in force.
        s_tags = null;
        if (!ContentFiles.Exists(C_FILE)) return;
        var root = ContentFiles.Json(C_FILE);
        var at = new ContentPlace(ContentFiles.Display(C_FILE), "", null);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("must be a JSON object with \"layers\" and \"tags\"");
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw at.At("layers").Error("must map layer numbers to names, e.g. { \"8\": \"Player\" }");
            // Layers are defined as they are read, so an error on a later entry leaves the earlier
            // ones defined.
            foreach (var p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int index) || index is < 0 or > 31)
                    throw at.At("layers").At(p.Name).Error("a layer number is 0..31");
                if (p.Value.ValueKind != JsonValueKind.String) throw at.At("layers").At(p.Name).Error("a layer name is a string");
                Layers.Define(index, p.Value.GetString()!);
            }
        }
        if (root.TryGetProperty("tags", out var tags))
        {
            var list = (List<string>)ValueReader.Read(tags, typeof(List<string>), at.At("tags"))!;
            s_tags = new HashSet<string>(list, StringComparer.Ordinal);
        }
    }

    internal static void Reset() => s_tags = null;
}
