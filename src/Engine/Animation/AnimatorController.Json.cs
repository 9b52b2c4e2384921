/*
 * Turns controller JSON into an AnimatorController, checking it as it reads so that a fault is
 * thrown with its place in the content. Load reads the text and hands it to FromJson, which fills
 * the parameter table first and then reads the layers, because states and conditions resolve
 * parameter names to indices through the half-built controller passed down to them. Within a
 * layer, the states are read before the transitions, which look up their destinations by name.
 * Clips named by states are gathered in the controller's clip table, and behaviours become
 * definitions that Animator later instantiates when it builds its run-time state.
 */
using System.Reflection;
using System.Text.Json;

namespace Roombreak.Engine;

public sealed partial class AnimatorController
{
    /// <summary>Reads a controller file; its clips come from <see cref="AnimationLibrary.Clip"/>. Faults throw <see cref="ContentException"/>.</summary>
    public static AnimatorController Load(string path)
    {
        string full = Path.GetFullPath(path);
        string display = ContentRoot.Display(full);
        string json = ContentFiles.ReadText(full, display);
        // The file name without its extension becomes the controller's name. FindClip may return
        // null, which ReadStateBody turns into an error at the place that names the clip.
        var c = FromJson(json, Path.GetFileNameWithoutExtension(full), display, AnimationLibrary.FindClip);
        c.SourcePath = display;
        return c;
    }

    /// <summary>
    /// Parses a controller. <paramref name="clips"/> finds a clip by name (null: no such clip).
    /// Shape: <c>{ "parameters": [ { "name", "type": "bool|float|int|trigger", "default" } ],
    /// "layers": [ { "name", "weight", "blending": "override|additive", "defaultState",
    /// "states": [ { "name", "clip", "speed", "speedParameter", "loop", "behaviours": [ { "type", field: value } ],
    /// "transitions": [ transition ] } ], "anyState": [ transition ] } ] }</c>; a transition is
    /// <c>{ "to", "conditions": [ { "parameter", "mode": "If|IfNot|Greater|Less|Equals|NotEqual", "threshold" } ],
    /// "exitTime", "hasExitTime", "duration" (seconds), "offset", "canTransitionToSelf" }</c>.
    /// </summary>
    public static AnimatorController FromJson(string json, string name, string file, Func<string, AnimationClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var root = JsonAt.Parse(json, file);
        root.AllowOnly("parameters", "layers");
        var c = new AnimatorController { Name = name };

        var parameters = new List<AnimatorParameter>();
        if (root.TryChild("parameters", out var ps))
        {
            foreach (var p in ps.Items())
            {
                var param = ReadParameter(p);
                // The index stored here must equal the parameter's position in the list. Animator
                // lays out its values in that same order, so inserting or sorting afterwards would
                // make conditions and speed parameters read the wrong slot.
                if (c._paramIndex.ContainsKey(param.Name)) throw p.Error($"parameter '{param.Name}' is listed twice");
                c._paramIndex[param.Name] = parameters.Count;
                parameters.Add(param);
            }
        }
        // Must be assigned before the layers are read: ReadStateBody and ReadCondition check a
        // parameter's type through c.Parameters, which is an empty array until now.
        c.Parameters = parameters;

        var layersAt = root.Child("layers");
        if (layersAt.Count == 0) throw layersAt.Error("a controller needs at least one layer");
        var layers = new List<AnimatorLayer>();
        var names = new HashSet<string>();
        foreach (var l in layersAt.Items())
        {
            var layer = ReadLayer(l, c, clips);
            if (!names.Add(layer.Name)) throw l.Error($"layer '{layer.Name}' is listed twice");
            layers.Add(layer);
        }
        c.Layers = layers;
        return c;
    }

    static AnimatorParameter ReadParameter(JsonAt p)
    {
        p.AllowOnly("name", "type", "default");
        string name = p.Child("name").NonEmptyString();
        var typeAt = p.Child("type");
        var type = typeAt.String().ToLowerInvariant() switch
        {
            "bool" => AnimatorParameterType.Bool,
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "trigger" => AnimatorParameterType.Trigger,
            _ => throw typeAt.Error($"unknown parameter type '{typeAt.String()}' (bool, float, int, trigger)"),
        };
        // Values share one float form whatever the type: a bool default of true is stored as 1, an
        // int default of 3 as 3. Without a default the parameter starts at 0, which for a bool
        // means false.
        float def = 0f;
        if (p.TryChild("default", out var d))
        {
            def = type switch
            {
                AnimatorParameterType.Bool => d.Bool() ? 1f : 0f,
                AnimatorParameterType.Int => d.Int(),
                AnimatorParameterType.Float => d.Float(),
                _ => throw d.Error("a trigger has no default (it starts unset)"),
            };
        }
        return new AnimatorParameter(name, type, def);
    }

    /// <summary>
    /// Reads one layer in two passes, states first and transitions second, then resolves the
    /// default state. The controller must already hold its parameters, and its clip table grows as
    /// the states are read.
    /// </summary>
    static AnimatorLayer ReadLayer(JsonAt l, AnimatorController c, Func<string, AnimationClip?> clips)
    {
        l.AllowOnly("name", "weight", "blending", "defaultState", "states", "anyState");
        var layer = new AnimatorLayer { Name = l.Child("name").NonEmptyString() };
        if (l.TryChild("weight", out var w))
        {
            layer.DefaultWeight = w.Float();
            if (layer.DefaultWeight < 0f || layer.DefaultWeight > 1f) throw w.Error("a layer weight lies between 0 and 1");
        }
        if (l.TryChild("blending", out var b))
        {
            layer.Blending = b.String().ToLowerInvariant() switch
            {
                "override" => AnimatorLayerBlending.Override,
                "additive" => AnimatorLayerBlending.Additive,
                _ => throw b.Error($"unknown blending '{b.String()}' (override, additive)"),
            };
        }

        var statesAt = l.Child("states");
        if (statesAt.Count == 0) throw statesAt.Error("a layer needs at least one state");
        var states = new List<AnimatorState>();
        // Kept as a list because the second pass needs the JSON again: stateAts[i] is the source
        // of states[i], so both must stay in the same order.
        var stateAts = statesAt.Items().ToList();
        foreach (var s in stateAts)
        {
            var state = ReadStateBody(s, c, clips);
            if (states.Exists(x => x.Name == state.Name)) throw s.Child("name").Error($"state '{state.Name}' is listed twice in layer '{layer.Name}'");
            states.Add(state);
        }
        layer.States = states;

        // transitions name states, so they are read once every state of the layer is known
        for (int i = 0; i < states.Count; i++)
            states[i].Transitions = ReadTransitions(stateAts[i], layer, c, fromAnyState: false);
        // The any-state list sits on the layer object itself, so the layer's JSON is passed as the
        // owner instead of a state's.
        layer.AnyStateTransitions = ReadTransitions(l, layer, c, fromAnyState: true);

        // Without this key DefaultState stays 0, so the layer starts in the first state listed.
        if (l.TryChild("defaultState", out var ds))
        {
            layer.DefaultState = layer.IndexOf(ds.String());
            if (layer.DefaultState < 0) throw ds.Error($"no state '{ds.String()}' in layer '{layer.Name}'");
        }
        return layer;
    }

    /// <summary>
    /// Reads everything of a state except its transitions, which ReadLayer fills in later. A state
    /// without a clip keeps Clip null and plays nothing.
    /// </summary>
    static AnimatorState ReadStateBody(JsonAt s, AnimatorController c, Func<string, AnimationClip?> clips)
    {
        s.AllowOnly("name", "clip", "speed", "speedParameter", "loop", "behaviours", "transitions");
        var state = new AnimatorState { Name = s.Child("name").NonEmptyString() };
        if (s.TryChild("clip", out var clipAt))
        {
            string clipName = clipAt.NonEmptyString();
            // States sharing a clip name cause only one lookup and share one clip object. This
            // table also decides which names an AnimatorOverrideController accepts for swapping.
            if (!c._clips.ContainsKey(clipName))
            {
                var clip = clips(clipName) ?? throw clipAt.Error($"no clip '{clipName}'");
                c._clips[clipName] = clip;
            }
            state.Clip = clipName;
        }
        state.Speed = s.Float("speed", 1f);
        if (s.TryChild("speedParameter", out var sp))
        {
            string p = sp.NonEmptyString();
            int i = c.ParameterIndex(p);
            if (i < 0) throw sp.Error($"no parameter '{p}'");
            if (c.Parameters[i].Type != AnimatorParameterType.Float) throw sp.Error($"the speed parameter '{p}' must be a float, not {c.Parameters[i].Type.ToString().ToLowerInvariant()}");
            state.SpeedParameter = p;
            // Stored beside the name so the parameter can be reached without a lookup; it stays -1
            // when the state has no speed parameter.
            state.SpeedParamIndex = i;
        }
        if (s.TryChild("loop", out var loop)) state.Loop = loop.Bool();

        var behaviours = new List<StateBehaviourDefinition>();
        if (s.TryChild("behaviours", out var bs))
            foreach (var b in bs.Items()) behaviours.Add(ReadBehaviour(b));
        state.Behaviours = behaviours;
        return state;
    }

    /// <summary>
    /// Pairs each JSON key other than "type" with a member of the behaviour's class and a function
    /// that yields its value. No behaviour is created here; the definition is reused for each
    /// animator that builds this controller.
    /// </summary>
    static StateBehaviourDefinition ReadBehaviour(JsonAt b)
    {
        var typeAt = b.Child("type");
        string typeName = typeAt.NonEmptyString();
        if (!StateBehaviourTypes.TryResolve(typeName, out var type, out string problem)) throw typeAt.Error(problem);
        var fields = new List<(MemberInfo, Func<object?>)>();
        foreach (var (key, value) in b.Properties())
        {
            if (key == "type") continue;
            var member = FindMember(type!, key) ?? throw value.Error($"{type!.Name} has no field '{key}'");
            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? parsed;
            // Parsing now, even for values that are read again later, makes a badly typed field
            // fail at load with its place in the file instead of when an animator is built.
            try { parsed = value.Value.Deserialize(memberType, s_fieldJson); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                throw value.Error($"not a value for {type!.Name}.{key} ({memberType.Name}): {e.Message}");
            }
            // The clone does not depend on the parsed document's lifetime, which matters because
            // the function below may read it long after loading ends.
            var element = value.Value.Clone();
            // reference values (arrays, lists) are read again for each instance so animators never share them
            Func<object?> make = memberType.IsValueType || memberType == typeof(string)
                ? () => parsed
                : () => element.Deserialize(memberType, s_fieldJson);
            fields.Add((member, make));
        }
        return new StateBehaviourDefinition(type!, fields);
    }

    /// <summary>
    /// Used both for the check at load and for later re-reads, so the two agree. Enums may be
    /// written by name, and public fields of nested objects are filled.
    /// </summary>
    static readonly JsonSerializerOptions s_fieldJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>
    /// Finds a writable field or property, private ones included, by exact, case-sensitive name.
    /// Read-only fields, properties without a setter and indexers are passed over.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags C_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection does not return a base class's private members when asked on the derived
        // type, so each level is searched on its own. The most derived match wins, and the walk
        // stops before StateMachineBehaviour, so its own members cannot be set from content.
        for (Type? t = type; t != null && t != typeof(StateMachineBehaviour); t = t.BaseType)
        {
            var f = t.GetField(name, C_FLAGS);
            if (f != null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, C_FLAGS);
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    /// <summary>
    /// Reads the transitions of a state or, with fromAnyState, of a layer; a missing key gives an
    /// empty list. The layer's states must already be set, since destinations are resolved here.
    /// List order is kept because transitions are tried in order.
    /// </summary>
    static List<AnimatorTransition> ReadTransitions(JsonAt owner, AnimatorLayer layer, AnimatorController c, bool fromAnyState)
    {
        var list = new List<AnimatorTransition>();
        if (!owner.TryChild(fromAnyState ? "anyState" : "transitions", out var ts)) return list;
        foreach (var t in ts.Items())
        {
            t.AllowOnly("to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
            var tr = new AnimatorTransition();
            var to = t.Child("to");
            tr.Destination = to.NonEmptyString();
            tr.DestinationIndex = layer.IndexOf(tr.Destination);
            if (tr.DestinationIndex < 0) throw to.Error($"no state '{tr.Destination}' in layer '{layer.Name}'");

            if (t.TryChild("exitTime", out var et))
            {
                tr.ExitTime = et.Float();
                if (tr.ExitTime < 0f) throw et.Error("an exit time is a normalised time >= 0");
                tr.HasExitTime = true;
            }
            // Giving exitTime switches the wait on, but an explicit hasExitTime wins. So exitTime
            // 0.9 alone waits for 0.9, exitTime 0.9 with hasExitTime false does not wait, and
            // hasExitTime true alone waits for the default of 1.
            tr.HasExitTime = t.Bool("hasExitTime", tr.HasExitTime);
            if (tr.HasExitTime && fromAnyState) throw t.Error("an any-state transition has no source state, so no exit time");

            // Needed only to place the error below; a missing duration reads as 0 and cannot reach
            // that throw.
            var dur = t.TryChild("duration", out var d) ? d : default;
            tr.Duration = t.Float("duration", 0f);
            if (tr.Duration < 0f) throw dur.Error("a cross-fade duration is >= 0 seconds");
            tr.Offset = t.Float("offset", 0f);
            if (!fromAnyState && t.Has("canTransitionToSelf")) throw t.Child("canTransitionToSelf").Error("only any-state transitions take this");
            tr.CanTransitionToSelf = t.Bool("canTransitionToSelf", true);

            var conditions = new List<AnimatorCondition>();
            var indices = new List<int>();
            if (t.TryChild("conditions", out var cs))
            {
                foreach (var ca in cs.Items())
                {
                    var (cond, index) = ReadCondition(ca, c);
                    conditions.Add(cond);
                    indices.Add(index);
                }
            }
            // The two lists run in parallel: ConditionParams[i] is the parameter index for
            // Conditions[i].
            tr.Conditions = conditions;
            tr.ConditionParams = indices.ToArray();
            if (conditions.Count == 0 && !tr.HasExitTime)
                throw t.Error("a transition needs conditions or an exit time (it would fire every frame)");
            list.Add(tr);
        }
        return list;
    }

    /// <summary>
    /// Reads one condition and returns it with its parameter's index. A missing mode means If, so a
    /// condition on a float parameter that gives only a threshold is rejected by the type check.
    /// </summary>
    static (AnimatorCondition, int) ReadCondition(JsonAt ca, AnimatorController c)
    {
        ca.AllowOnly("parameter", "mode", "threshold");
        var pAt = ca.Child("parameter");
        string p = pAt.NonEmptyString();
        int index = c.ParameterIndex(p);
        if (index < 0) throw ca.Error($"no parameter '{p}'");
        var type = c.Parameters[index].Type;
        var mode = AnimatorConditionMode.If;
        if (ca.TryChild("mode", out var m))
        {
            // TryParse also accepts numbers as text, so "99" would parse; IsDefined rejects values
            // that match no mode.
            if (!Enum.TryParse(m.String(), ignoreCase: true, out mode) || !Enum.IsDefined(mode))
                throw m.Error($"unknown condition mode '{m.String()}' (If, IfNot, Greater, Less, Equals, NotEqual)");
        }
        // Equals and NotEqual fall to the last case and take ints only, so floats are limited to
        // Greater and Less. A trigger can be tested only with If.
        bool fits = mode switch
        {
            AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            _ => type is AnimatorParameterType.Int,
        };
        if (!fits) throw ca.Error($"mode {mode} does not apply to the {type.ToString().ToLowerInvariant()} parameter '{p}'");
        float threshold = 0f;
        bool numeric = mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot);
        if (numeric)
        {
            var th = ca.Child("threshold");
            // An int parameter needs a whole-number threshold, which is then held as a float like
            // the parameter values it is compared with.
            threshold = type == AnimatorParameterType.Int ? th.Int() : th.Float();
        }
        else if (ca.Has("threshold")) throw ca.Child("threshold").Error($"mode {mode} takes no threshold");
        return (new AnimatorCondition(mode, p, threshold), index);
    }
}
