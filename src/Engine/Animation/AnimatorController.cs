namespace Roombreak.Engine;

/// <summary>The kind of value a parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>True or false.</summary>
    Bool,
    /// <summary>Set until a transition uses it.</summary>
    Trigger,
}

/// <summary>A named value the game sets and transitions test, with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }
    /// <summary>The kind of value it holds.</summary>
    public AnimatorParameterType Type { get; }
    /// <summary>Starting value: the number, or 1/0 for a bool.</summary>
    public float Default { get; }
}

/// <summary>How a layer's pose combines with the layers under it.</summary>
public enum AnimatorLayerBlending
{
    /// <summary>Replaces the lower layers' pose by the layer's weight (only on the bones it animates).</summary>
    Override,
    /// <summary>Adds its rotation from the bind pose on top, scaled by the layer's weight.</summary>
    Additive,
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is not set.</summary>
    IfNot,
    /// <summary>The number is above the threshold.</summary>
    Greater,
    /// <summary>The number is below the threshold.</summary>
    Less,
    /// <summary>The whole number equals the threshold.</summary>
    Equals,
    /// <summary>The whole number differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

/// <summary>A move from one state (or from any state) to another, with a cross-fade.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state the transition goes to.</summary>
    public string Destination { get; internal set; } = "";
    /// <summary>Every condition must hold for the transition to start.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions { get; internal set; } = Array.Empty<AnimatorCondition>();
    /// <summary>When set, the transition waits until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; internal set; }
    /// <summary>The point of the clip (0..1) the transition waits for, when it has an exit time.</summary>
    public float ExitTime { get; internal set; } = 1f;
    /// <summary>Cross-fade length in seconds (0: an instant switch).</summary>
    public float Duration { get; internal set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; internal set; }
    /// <summary>Any-state transitions only: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; internal set; } = true;
    internal int DestinationIndex;
    internal int[] ConditionParams = Array.Empty<int>();
}

/// <summary>A state of a layer: a clip played at a speed, its behaviours and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name.</summary>
    public string Name { get; internal set; } = "";
    /// <summary>Clip name (an override controller may swap it), or null for an empty state that poses nothing.</summary>
    public string? Clip { get; internal set; }
    /// <summary>The state's playing speed.</summary>
    public float Speed { get; internal set; } = 1f;
    /// <summary>A float parameter multiplied into the speed, or null.</summary>
    public string? SpeedParameter { get; internal set; }
    /// <summary>Overrides the clip's loop flag when set.</summary>
    public bool? Loop { get; internal set; }
    /// <summary>The behaviours made for the state when it plays.</summary>
    public IReadOnlyList<StateBehaviourDefinition> Behaviours { get; internal set; } = Array.Empty<StateBehaviourDefinition>();
    /// <summary>The transitions out of the state, tried in order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; internal set; } = Array.Empty<AnimatorTransition>();
    internal int SpeedParamIndex = -1;
}

/// <summary>One layer of a controller: its states, weight and blending.</summary>
public sealed class AnimatorLayer
{
    /// <summary>The layer's name.</summary>
    public string Name { get; internal set; } = "";
    /// <summary>The weight the layer starts with.</summary>
    public float DefaultWeight { get; internal set; } = 1f;
    /// <summary>How the layer's pose combines with the layers below.</summary>
    public AnimatorLayerBlending Blending { get; internal set; }
    /// <summary>The layer's states.</summary>
    public IReadOnlyList<AnimatorState> States { get; internal set; } = Array.Empty<AnimatorState>();
    /// <summary>Transitions tested from whatever state plays, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; internal set; } = Array.Empty<AnimatorTransition>();
    /// <summary>The index of the state the layer starts in.</summary>
    public int DefaultState { get; internal set; }

    /// <summary>The index of the named state, or -1.</summary>
    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == state) return i;
        return -1;
    }
}

/// <summary>What an <see cref="Animator"/> runs: a controller, or an override controller that swaps its clips.</summary>
public abstract class RuntimeAnimatorController
{
    /// <summary>The controller's name (its content file name).</summary>
    public string Name { get; internal set; } = "";
    /// <summary>Content file it came from, or empty.</summary>
    public string SourcePath { get; internal set; } = "";

    /// <summary>The state machine (for an override controller, the one it overrides).</summary>
    public abstract AnimatorController Base { get; }

    /// <summary>The clip a state plays under this controller, or null for an empty state.</summary>
    public abstract AnimationClip? ClipFor(AnimatorState state);

    /// <summary>The type and name, for messages.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>
/// Parameters, layers, states and transitions, loaded from content (<see cref="Load"/>, <see cref="FromJson"/>).
/// One controller is shared by every animator that runs it; the run-time state lives in the animator.
/// </summary>
public sealed partial class AnimatorController : RuntimeAnimatorController
{
    internal readonly Dictionary<string, AnimationClip> _clips = new();
    internal readonly Dictionary<string, int> _paramIndex = new();

    /// <summary>The controller's parameters.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; internal set; } = Array.Empty<AnimatorParameter>();
    /// <summary>The controller's layers, the base layer first.</summary>
    public IReadOnlyList<AnimatorLayer> Layers { get; internal set; } = Array.Empty<AnimatorLayer>();
    /// <summary>The clips its states name, by clip name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    /// <summary>The controller itself.</summary>
    public override AnimatorController Base => this;

    /// <summary>The clip the state plays.</summary>
    public override AnimationClip? ClipFor(AnimatorState state) =>
        state.Clip != null && _clips.TryGetValue(state.Clip, out var c) ? c : null;

    /// <summary>The index of the named parameter, or -1.</summary>
    public int ParameterIndex(string name) => _paramIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The index of the named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }
}

/// <summary>A controller with some of its clips swapped by clip name (a held item's own poses, say).</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<string, AnimationClip> _overrides = new();

    /// <summary>An override of <paramref name="controller"/> that swaps none of its clips yet.</summary>
    public AnimatorOverrideController(AnimatorController controller, string name = "")
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        Name = name.Length > 0 ? name : controller.Name + " (override)";
    }

    /// <summary>The controller whose clips are swapped.</summary>
    public AnimatorController Controller { get; }
    /// <summary>The controller whose clips are swapped.</summary>
    public override AnimatorController Base => Controller;
    /// <summary>The swaps, by the controller's clip name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> Overrides => _overrides;

    /// <summary>The clip played wherever the controller names <paramref name="originalClip"/>; setting null removes the swap.</summary>
    public AnimationClip? this[string originalClip]
    {
        get => _overrides.TryGetValue(originalClip, out var c) ? c : null;
        set
        {
            if (!Controller._clips.ContainsKey(originalClip))
                throw new ArgumentException($"controller '{Controller.Name}' plays no clip '{originalClip}'", nameof(originalClip));
            if (value == null) _overrides.Remove(originalClip);
            else _overrides[originalClip] = value;
        }
    }

    /// <summary>The state's clip, or its swap.</summary>
    public override AnimationClip? ClipFor(AnimatorState state)
    {
        if (state.Clip == null) return null;
        return _overrides.TryGetValue(state.Clip, out var c) ? c : Controller.ClipFor(state);
    }
}
