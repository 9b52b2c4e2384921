using System.Collections.Concurrent;
using System.Reflection;

namespace Roombreak.Engine;

/// <summary>
/// Fills the [ContentField] component references content leaves out from the component's own
/// object, when exactly one component there fits (never the component itself). Several that fit
/// leave the field empty; a development build says so once per place.
/// </summary>
internal static class SameObjectFill
{
    const BindingFlags C_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();
    static readonly ConcurrentDictionary<string, bool> s_reported = new();

    /// <summary>The marked members of a component type that hold one component.</summary>
    public static MemberInfo[] Fillable(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(C_FLAGS))
                if (!f.IsInitOnly && f.IsDefined(typeof(ContentFieldAttribute), true) && typeof(Component).IsAssignableFrom(f.FieldType)) list.Add(f);
            foreach (var p in k.GetProperties(C_FLAGS))
                if (p.CanWrite && p.IsDefined(typeof(ContentFieldAttribute), true) && typeof(Component).IsAssignableFrom(p.PropertyType)) list.Add(p);
        }
        return list.ToArray();
    });

    public static void Fill(Component c, HashSet<string> given, ContentPlace at)
    {
        foreach (var m in Fillable(c.GetType()))
        {
            if (given.Contains(m.Name)) continue;
            var (type, current) = m is FieldInfo f ? (f.FieldType, f.GetValue(c)) : (((PropertyInfo)m).PropertyType, ((PropertyInfo)m).GetValue(c));
            if (current != null) continue;
            Component? only = null;
            int count = 0;
            foreach (var other in c.SceneObject.Components)
                if (!ReferenceEquals(other, c) && type.IsInstanceOfType(other) && count++ == 0) only = other;
            if (count == 1)
            {
                if (m is FieldInfo field) field.SetValue(c, only);
                else ((PropertyInfo)m).SetValue(c, only);
            }
            else if (count > 1 && Application.IsDevelopmentBuild && s_reported.TryAdd($"{at.File}: {at.Place}.{m.Name}", true))
                Log.Info($"{at.File}: {at.Place}.{m.Name}: {count} {type.Name} components on '{c.SceneObject.Name}', so none is filled in (name one)");
        }
    }
}
