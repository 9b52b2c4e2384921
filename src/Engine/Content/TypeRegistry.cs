using System.Reflection;

namespace Roombreak.Engine;

/// <summary>Maps the type names used in content files to component and config-asset types.</summary>
public static class TypeRegistry
{
    static readonly Dictionary<string, Type> s_components = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> s_assets = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_scanned = new();
    static readonly List<string> s_clashes = new();

    /// <summary>Adds every component and config-asset type of the assembly under its simple name.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        if (!s_scanned.Add(assembly)) return;
        var types = TypesOf(assembly);
        foreach (var t in ContentTypes(types))
        {
            if (typeof(Component).IsAssignableFrom(t)) Add(s_components, t);
            else Add(s_assets, t);
        }
        GameStart.Scan(types);
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    static IEnumerable<Type> ContentTypes(Type[] types) => types.Where(t =>
        !(t.IsAbstract || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic && !t.IsNestedAssembly)
        && (typeof(Component).IsAssignableFrom(t) || typeof(ConfigAsset).IsAssignableFrom(t)));

    /// <summary>The component and config-asset types content can name in these assemblies and the engine's, by name.</summary>
    public static (SortedDictionary<string, Type> Components, SortedDictionary<string, Type> Assets) ContentTypesOf(IEnumerable<Assembly> assemblies)
    {
        var components = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var assets = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in assemblies.Prepend(typeof(Component).Assembly).Distinct())
            foreach (var t in ContentTypes(TypesOf(a)))
                (typeof(Component).IsAssignableFrom(t) ? components : assets).TryAdd(t.Name, t);
        return (components, assets);
    }

    static void Add(Dictionary<string, Type> map, Type t)
    {
        // The first type to claim a name keeps it, and the later one is recorded in Clashes
        // instead of throwing.
        if (map.TryGetValue(t.Name, out var other) && other != t)
        {
            s_clashes.Add($"two types are named '{t.Name}': {other.FullName} and {t.FullName}");
            return;
        }
        map[t.Name] = t;
    }

    /// <summary>Names that two content types share: content cannot tell them apart.</summary>
    public static IReadOnlyList<string> Clashes => s_clashes;


    /// <summary>The component type of that name, or null.</summary>
    public static Type? Component(string name)
    {
        EnsureEngine();
        return s_components.GetValueOrDefault(name);
    }

    /// <summary>The config-asset type of that name, or null.</summary>
    public static Type? Asset(string name)
    {
        EnsureEngine();
        return s_assets.GetValueOrDefault(name);
    }

    /// <summary>Adds one component or config-asset type under its name.</summary>
    public static void Register(Type t)
    {
        if (typeof(Component).IsAssignableFrom(t)) s_components[t.Name] = t;
        else if (typeof(ConfigAsset).IsAssignableFrom(t)) s_assets[t.Name] = t;
        else throw new ArgumentException($"{t.Name} is neither a component nor a config asset", nameof(t));
    }

    static void EnsureEngine() => AddAssembly(typeof(Component).Assembly);
}
