namespace Roombreak.Engine;

/// <summary>Something that can load a named resource (the content folder, or test fixtures).</summary>
public interface IResourceProvider
{
    /// <summary>The resource of that name, or null when there is none. Broken content throws <see cref="ContentException"/>.</summary>
    object? Load(string name, Type type);
}

/// <summary>Loads resources by name (case-insensitive), from registered objects first, then the provider.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> s_registered = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where loads by name look first (the game's registered objects).</summary>
    public static IResourceProvider? Provider { get; set; }

    /// <summary>Makes an object loadable under a name (tests, objects built in code).</summary>
    public static void Register(string name, object resource) => s_registered[name] = resource;

    /// <summary>Forgets an object registered under that name.</summary>
    public static void Unregister(string name) => s_registered.Remove(name);

    /// <summary>The resource of that name and type, or null (also for broken content, which is logged).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (s_registered.TryGetValue(name, out var r)) return r as T;
        if (Provider == null) return null;
        try
        {
            return Provider.Load(name, typeof(T)) as T;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Forgets every registered object and provider.</summary>
    public static void Reset()
    {
        s_registered.Clear();
        Provider = null;
    }
}
