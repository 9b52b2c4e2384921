using System.Reflection;

namespace Roombreak.Engine;

/// <summary>Marks a static method without parameters that the engine calls once, after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnGameStartAttribute : Attribute;

/// <summary>Runs the <see cref="RunOnGameStartAttribute"/> methods of the registered assemblies once per game.</summary>
public static class GameStart
{
    static readonly List<MethodInfo> s_methods = new();
    static bool s_done;

    static GameStart() => EngineReset.Register(() => s_done = false);

    /// <summary>True once the start methods have run.</summary>
    public static bool HasRun => s_done;

    internal static void Scan(IEnumerable<Type> types)
    {
        const BindingFlags C_FLAGS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
            foreach (var m in t.GetMethods(C_FLAGS))
            {
                if (m.GetCustomAttribute<RunOnGameStartAttribute>() == null) continue;
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                {
                    Log.Error($"{t.Name}.{m.Name}: a game-start method takes no parameters");
                    continue;
                }
                if (!s_methods.Contains(m)) s_methods.Add(m);
            }
    }

    /// <summary>Called after each scene load; acts on the first only.</summary>
    internal static void AfterSceneLoaded()
    {
        if (s_done) return;
        s_done = true;
        foreach (var m in s_methods.ToArray())
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"game start {m.DeclaringType?.Name}.{m.Name}"); }
        }
    }
}
