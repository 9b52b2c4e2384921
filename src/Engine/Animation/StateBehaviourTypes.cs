using System.Reflection;

namespace Roombreak.Engine;

/// <summary>
/// Maps behaviour type names in controller files to classes. A name is looked up among registered
/// types first, then among every loaded assembly's <see cref="StateMachineBehaviour"/> subclasses
/// (by class name, then by full name). Unknown or ambiguous names are content errors.
/// </summary>
public static class StateBehaviourTypes
{
    static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    static Dictionary<string, List<Type>>? s_scanned;
    static int s_scannedAssemblies;

    static StateBehaviourTypes() => EngineReset.Register(Reset);

    /// <summary>Makes behaviour type T available to controllers under its name (or <paramref name="name"/>).</summary>
    public static void Register<T>(string? name = null) where T : StateMachineBehaviour, new() => Register(typeof(T), name);

    /// <summary>Makes <paramref name="type"/> known under <paramref name="name"/> (its class name by default); a later registration wins.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete StateMachineBehaviour", nameof(type));
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} needs a constructor without arguments", nameof(type));
        s_registered[name ?? type.Name] = type;
    }

    /// <summary>The type for <paramref name="name"/>; false with a reason when there is none or several.</summary>
    public static bool TryResolve(string name, out Type? type, out string problem)
    {
        problem = "";
        if (s_registered.TryGetValue(name, out type)) return true;
        var scanned = Scan();
        if (scanned.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            problem = $"state behaviour type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            type = null;
            return false;
        }
        problem = $"no state behaviour type '{name}'";
        return false;
    }

    static Dictionary<string, List<Type>> Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_scanned != null && s_scannedAssemblies == assemblies.Length) return s_scanned;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(StateMachineBehaviour).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var a in assemblies)
        {
            // only assemblies built against the engine can hold behaviours
            if (a.IsDynamic || (a != engine && !a.GetReferencedAssemblies().Any(n => n.Name == engineName))) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(StateMachineBehaviour).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
                Add(map, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName, t);
            }
        }
        s_scanned = map;
        s_scannedAssemblies = assemblies.Length;
        return map;
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>Forgets registrations. The scan of loaded assemblies is kept: it only depends on which are loaded.</summary>
    public static void Reset() => s_registered.Clear();
}
