/*
 * Sets members of live objects from JSON by name, using reflection, and connects events to
 * methods. Assign gets a cached Plan for the type and name, then either has ValueReader convert
 * the value and stores it, or passes the event to Wire. Wire finds each target through the file's
 * ContentScope and adds a delegate to the event. Targets are looked up at that moment, so the
 * objects and components they name must exist before an event is assigned. Plans are shared by all
 * builds; the ContentPlace passed along supplies the place for each error.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>Sets fields and properties named in content, and wires events to methods.</summary>
internal static class MemberAccess
{
    const BindingFlags C_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>What content needs to set one member of a type: found once per type and name, not per value.</summary>
    sealed class Plan
    {
        /// <summary>
        /// Null when content may not set the name; Problem then says why. Exactly one of the two is
        /// set.
        /// </summary>
        public MemberInfo? Member;
        public string? Problem;
        public Type Type = typeof(object);
        public bool IsEvent;
        public double Min, Max;
        /// <summary>
        /// Component a template given to this member must have on its root, from [ContentTemplate];
        /// null when the member has no such mark.
        /// </summary>
        public Type? Needs;
    }

    /// <summary>
    /// Failed lookups are kept too, so a wrong name is searched for once. Plans are shared between
    /// threads and must not change once made.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Plan> s_plans = new();

    static Plan PlanFor(Type type, string name, ContentPlace at)
    {
        // The plan holds no place, because one plan serves many files; the error is made here, for
        // the caller's place.
        var plan = s_plans.GetOrAdd((type, name), static key => MakePlan(key.Item1, key.Item2));
        return plan.Member != null ? plan : throw at.Error(plan.Problem!);
    }

    static Plan MakePlan(Type type, string name)
    {
        // Goes from the type to its bases, one level at a time, so private base fields are found
        // and the nearest settable member wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, C_FLAGS);
            // A settable but unmarked private field ends the search with a problem; a base member
            // of the same name is not tried. A read-only field that is no event is passed over.
            if (f != null && (!f.IsInitOnly && !f.IsLiteral || IsEvent(f.FieldType)))
                return f.IsPublic || IsMarked(f) ? Ready(f, f.FieldType) : NotForContent(type, name);
            var p = t.GetProperty(name, C_FLAGS);
            // A public property without a setter gets here just when it is an event, as its
            // listeners are added to the object it returns.
            if (p != null && (p.CanWrite || IsEvent(p.PropertyType)))
                return p.SetMethod is { IsPublic: true } || p.SetMethod == null && p.GetMethod is { IsPublic: true } || IsMarked(p)
                    ? Ready(p, p.PropertyType) : NotForContent(type, name);
        }
        return new Plan { Problem = $"{type.Name} has no field '{name}'" };
    }

    static Plan Ready(MemberInfo m, Type type)
    {
        var (min, max) = RangeOf(m);
        return new Plan
        {
            Member = m, Type = type, IsEvent = IsEvent(type), Min = min, Max = max,
            Needs = m.GetCustomAttribute<ContentTemplateAttribute>(inherit: true)?.Component,
        };
    }

    /// <summary>
    /// Gives the member by the same rules as Assign, and fails with the same errors.
    /// </summary>
    public static MemberInfo Find(Type type, string name, ContentPlace at) => PlanFor(type, name, at).Member!;

    /// <summary>True for members content may set: public ones, and non-public ones marked [ContentField].</summary>
    public static bool IsContentMember(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsPublic || IsMarked(f),
        PropertyInfo p => p.SetMethod is { IsPublic: true } || IsMarked(p),
        _ => false,
    };

    static bool IsMarked(MemberInfo m) => m.IsDefined(typeof(ContentFieldAttribute), inherit: true);

    static Plan NotForContent(Type type, string name) => new()
    {
        Problem = $"{type.Name}.{name} is the component's own state, not a content field (content sets public members and those marked [ContentField])",
    };

    public static void Assign(object target, string name, JsonElement value, ContentPlace at)
    {
        var plan = PlanFor(target.GetType(), name, at);
        var member = plan.Member!;
        if (plan.IsEvent)
        {
            // An event field may still be null. The new event is stored before wiring, so that the
            // listeners land on the one the target will raise.
            var ev = Get(member, target);
            if (ev == null)
            {
                ev = Activator.CreateInstance(plan.Type)!;
                Set(member, target, ev, at);
            }
            Wire(ev, value, at);
            return;
        }
        Set(member, target, ValueReader.ReadNeeding(value, plan.Type, at, plan.Min, plan.Max, plan.Needs), at);
    }

    /// <summary>The numbers content may give a member: its [ContentRange], any 32-bit value for a bit mask, else the default.</summary>
    public static (double Min, double Max) RangeOf(MemberInfo member)
    {
        // An explicit range wins over the name rule. The mask range spans signed and unsigned
        // 32-bit values, so -1 and 4294967295 are both accepted for a mask with all bits set.
        if (member.GetCustomAttribute<ContentRangeAttribute>(inherit: true) is { } r) return (r.Min, r.Max);
        if (member.Name.EndsWith("mask", StringComparison.OrdinalIgnoreCase)) return (int.MinValue, uint.MaxValue);
        return (ContentRangeAttribute.DefaultMin, ContentRangeAttribute.DefaultMax);
    }

    static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    /// <summary>
    /// A property setter may refuse a value by throwing, which reflection wraps in
    /// TargetInvocationException. Unwrapping it gives the content author the setter's own message.
    /// </summary>
    static void Set(MemberInfo m, object target, object? value, ContentPlace at)
    {
        try
        {
            if (m is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner and not ContentException)
        {
            // ArgumentException adds the parameter's name to its message; "must be positive
            // (Parameter 'value')" is cut to "must be positive".
            throw at.Error(inner.Message.Split(" (Parameter")[0]);
        }
        catch (TargetInvocationException e) when (e.InnerException is ContentException inner)
        {
            // A ContentException already names its file and place, so it goes on without a second
            // one around it.
            throw inner;
        }
    }

    static bool IsEvent(Type t) => t == typeof(GameEvent) || typeof(GameEvent).IsAssignableFrom(t) || EventArgType(t) != null;

    /// <summary>
    /// Gives T for GameEvent&lt;T&gt; or a class derived from it, and null for an event that passes
    /// no value.
    /// </summary>
    static Type? EventArgType(Type? t)
    {
        for (; t != null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Wires [{ "target": "id/Component", "method": "Name", "arg": value }] to an event.</summary>
    static void Wire(object ev, JsonElement list, ContentPlace at)
    {
        if (list.ValueKind != JsonValueKind.Array) throw at.Error("an event is an array of { \"target\": \"id/Component\", \"method\": \"Name\" }");
        Type? argType = EventArgType(ev.GetType());
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var here = at.At(i++);
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("target", out var tgt) || tgt.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("method", out var mth) || mth.ValueKind != JsonValueKind.String)
                throw here.Error("needs \"target\" and \"method\" strings");
            object target = ResolveTarget(tgt.GetString()!, here.At("target"));
            string methodName = mth.GetString()!;
            bool hasArg = entry.TryGetProperty("arg", out var arg);
            // Methods returning bool are allowed as well; the result is dropped when the event is
            // raised. Overloads stay in the list and are chosen below by their parameters.
            var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == methodName && m.ReturnType == typeof(void) || m.Name == methodName && m.ReturnType == typeof(bool))
                .ToArray();
            if (methods.Length == 0) throw here.At("method").Error($"{target.GetType().Name} has no public method '{methodName}'");

            Delegate? listener = null;
            if (hasArg)
            {
                var m = methods.FirstOrDefault(x => x.GetParameters().Length == 1)
                    ?? throw here.At("arg").Error($"'{methodName}' takes no argument");
                // The argument is read once, while wiring, and the same value is passed on every
                // raise. A value the event itself carries is then ignored.
                object? value = ValueReader.Read(arg, m.GetParameters()[0].ParameterType, here.At("arg"));
                var call = BoundCall(m, target, value);
                listener = argType == null ? call : MakeIgnoring(argType, call);
            }
            else
            {
                // Without "arg", a method that can take the event's value is preferred: for
                // GameEvent<int> with both Hit(int) and Hit(), Hit(int) is called. A plain
                // GameEvent can use just the method without parameters.
                var passing = argType == null ? null : methods.FirstOrDefault(x => x.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(argType));
                var plain = methods.FirstOrDefault(x => x.GetParameters().Length == 0);
                // Binding gives null when the signature does not fit Action<T> directly, such as a
                // bool result, or an int passed to an object parameter, which needs boxing.
                // MakePassing then calls through reflection.
                if (passing != null)
                    listener = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(argType!), target, passing, throwOnBindFailure: false)
                        ?? MakePassing(argType!, passing, target);
                else if (plain != null)
                {
                    var call = PlainCall(plain, target);
                    listener = argType == null ? call : MakeIgnoring(argType, call);
                }
                else throw here.At("method").Error($"'{methodName}' needs an \"arg\"");
            }
            // The event's type is known just at run time. GameEvent<T> must therefore keep a
            // public method with the same name as GameEvent's, and with no overloads, or this
            // lookup fails.
            ev.GetType().GetMethod(nameof(GameEvent.AddWiredListener))!.Invoke(ev, new object[] { listener });
        }
    }

    static object ResolveTarget(string s, ContentPlace at)
    {
        var scope = at.Scope ?? throw at.Error("events can be wired only inside scene and template files");
        // The part after the last slash is the component type: "door:hinge/Rotator" finds the
        // object "door:hinge" and its Rotator. Without a slash the target is the SceneObject
        // itself.
        int slash = s.LastIndexOf('/');
        string id = slash >= 0 ? s[..slash] : s;
        var obj = scope.Find(id) ?? throw at.Error($"no object '{id}'");
        if (slash < 0) return obj;
        string typeName = s[(slash + 1)..];
        var type = TypeRegistry.Component(typeName) ?? throw at.Error($"no component type '{typeName}'");
        return obj.GetComponent(type) ?? throw at.Error($"'{obj.Name}' has no {typeName}");
    }

    // Wired calls run as direct delegates where the signature allows: a reflective call builds an
    // argument array (and boxes the argument) every time the event is raised.
    static Action PlainCall(MethodInfo m, object target) =>
        m.ReturnType == typeof(void) && Delegate.CreateDelegate(typeof(Action), target, m, throwOnBindFailure: false) is Action a
            ? a
            : () => m.Invoke(target, null);

    static Action BoundCall(MethodInfo m, object target, object? value)
    {
        var type = m.GetParameters()[0].ParameterType;
        // By-ref and pointer types cannot be type arguments, so they are kept from
        // MakeGenericType. Bind is closed over the parameter type by reflection once, here;
        // raising the event then calls the typed delegate.
        if (m.ReturnType == typeof(void) && !type.IsByRef && !type.IsPointer
            && Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(type), target, m, throwOnBindFailure: false) is { } typed)
            return (Action)typeof(MemberAccess).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type).Invoke(null, new[] { typed, value })!;
        return () => m.Invoke(target, new[] { value });
    }

    static Action Bind<T>(Action<T> call, T value) => () => call(value);

    /// <summary>
    /// Fits a call without parameters to an event of T, which needs an Action&lt;T&gt;; the value
    /// raised is dropped.
    /// </summary>
    static Delegate MakeIgnoring(Type argType, Action call) =>
        (Delegate)typeof(MemberAccess).GetMethod(nameof(Ignoring), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(argType).Invoke(null, new object[] { call })!;

    static Action<T> Ignoring<T>(Action call) => _ => call();

    static Delegate MakePassing(Type argType, MethodInfo m, object target) =>
        (Delegate)typeof(MemberAccess).GetMethod(nameof(Passing), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(argType).Invoke(null, new object[] { m, target })!;

    /// <summary>
    /// The slower path: each raise boxes a value type and builds an argument array, but it accepts
    /// signatures a direct delegate cannot bind.
    /// </summary>
    static Action<T> Passing<T>(MethodInfo m, object target) => v => m.Invoke(target, new object?[] { v });
}
