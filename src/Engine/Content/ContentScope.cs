namespace Roombreak.Engine;

/// <summary>
/// Object ids of one file being built. A template instance has a scope of its own; the file that
/// places it can reach inside it as "instanceId:innerId".
/// </summary>
internal sealed class ContentScope
{
    readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    readonly ContentScope? _parent;
    string _prefix;

    public ContentScope(string file, ContentScope? parent = null, string prefix = "")
    {
        File = file;
        _parent = parent;
        _prefix = prefix;
    }

    public string File { get; }

    /// <summary>Instance id under which the enclosing file sees this scope's ids.</summary>
    public string Prefix { get => _prefix; set => _prefix = value; }

    public void Register(string id, SceneObject o, string place)
    {
        if (id.Contains(':') || id.Contains('/'))
            throw new ContentException(File, place, $"id '{id}' may not contain ':' or '/'");
        if (!_ids.TryAdd(id, o))
            throw new ContentException(File, place, $"id '{id}' is used twice");
        _parent?.RegisterQualified(Qualify(id), o);
    }

    void RegisterQualified(string id, SceneObject o)
    {
        _ids.TryAdd(id, o);
        _parent?.RegisterQualified(Qualify(id), o);
    }

    string Qualify(string id) => string.IsNullOrEmpty(_prefix) ? id : _prefix + ":" + id;

    public SceneObject? Find(string id) => _ids.GetValueOrDefault(id);

    public IEnumerable<string> Ids => _ids.Keys;
}

/// <summary>Work left for after every object of a build exists: field values and references.</summary>
internal sealed class BuildSession
{
    /// <summary>Objects one build may make: generous for a level, small enough that nested templates cannot exhaust memory.</summary>
    public const int C_MAX_OBJECTS = 20_000;

    public readonly List<Action> Deferred = new();
    public int TemplateDepth;
    public int Objects;
    readonly Dictionary<Component, (ContentPlace At, HashSet<string> Given)> _built = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes a component made from content, so what content leaves out can be filled at the end.</summary>
    public void Built(Component c, ContentPlace at) => _built[c] = (at, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Notes a member content gives a value (null included), so it is not filled.</summary>
    public void Given(Component c, string member)
    {
        if (_built.TryGetValue(c, out var entry)) entry.Given.Add(member);
    }

    public void Finish()
    {
        // Assignments may queue more (a plain object holding a reference); run until none are left.
        for (int i = 0; i < Deferred.Count; i++) Deferred[i]();
        Deferred.Clear();
        foreach (var (c, (at, given)) in _built) SameObjectFill.Fill(c, given, at);
        _built.Clear();
    }
}
