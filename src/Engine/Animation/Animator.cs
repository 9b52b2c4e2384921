namespace Roombreak.Engine;

/// <summary>
/// Runs a controller's state machine on this object and poses the bones below it (bone transforms
/// are found by the names the clips use). Each Update, layer by layer: the default state enters on
/// the first update; times advance by the frame time (scaled, or real with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/>) times <see cref="Speed"/>; a finished cross-fade
/// ends (the old state exits); when no cross-fade runs, the first transition that holds fires
/// (any-state transitions before the state's own; its triggers are consumed); behaviours get
/// their state update; then the pose is written. Layer 0 always has full weight.
/// </summary>
public sealed partial class Animator : Component
{
    RuntimeAnimatorController? _controller;
    AnimatorController? _base;
    float[] _values = Array.Empty<float>();
    LayerRun[] _layers = Array.Empty<LayerRun>();
    StateMachineBehaviour[][][] _behaviours = Array.Empty<StateMachineBehaviour[][]>();
    readonly HashSet<string> _warned = new();
    float _speed = 1f;
    string _controllerName = "";

    /// <summary>Raised when playback crosses an event of a clip (the event's name).</summary>
    public event Action<string>? ClipEvent;

    /// <summary>Which clock the animation follows.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed of every layer (1 normal, 0 frozen).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be a finite number >= 0");
            _speed = value;
        }
    }

    /// <summary>
    /// The controller. A controller with the same state machine (the base controller or another
    /// override of it, such as a held item's) only swaps clips: states, times, parameters and behaviour
    /// instances carry on. Any other controller starts afresh from its defaults.
    /// </summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            var old = _base;
            _controller = value;
            _base = value?.Base;
            if (_base == null) Clear();
            else if (!ReferenceEquals(old, _base)) Build(_base);
            InvalidateBinding();
        }
    }

    /// <summary>Content form of <see cref="RuntimeController"/>: a name from <see cref="AnimationLibrary.Controller"/> (throws on broken content).</summary>
    public string ControllerName
    {
        get => _controller?.Name ?? _controllerName;
        set
        {
            _controllerName = value ?? "";
            RuntimeController = string.IsNullOrEmpty(value) ? null : AnimationLibrary.Controller(value);
        }
    }

    /// <summary>True once a controller is set.</summary>
    public bool HasController => _base != null;
    /// <summary>The number of layers of the controller.</summary>
    public int LayerCount => _layers.Length;
    /// <summary>The number of parameters of the controller.</summary>
    public int ParameterCount => _values.Length;

    void Clear()
    {
        _values = Array.Empty<float>();
        _layers = Array.Empty<LayerRun>();
        _behaviours = Array.Empty<StateMachineBehaviour[][]>();
    }

    void Build(AnimatorController c)
    {
        _values = c.Parameters.Select(p => p.Type == AnimatorParameterType.Trigger ? 0f : p.Default).ToArray();
        _layers = new LayerRun[c.Layers.Count];
        _behaviours = new StateMachineBehaviour[c.Layers.Count][][];
        for (int l = 0; l < c.Layers.Count; l++)
        {
            var layer = c.Layers[l];
            _layers[l] = new LayerRun { Weight = l == 0 ? 1f : layer.DefaultWeight, Current = layer.DefaultState };
            _behaviours[l] = new StateMachineBehaviour[layer.States.Count][];
            for (int s = 0; s < layer.States.Count; s++)
                _behaviours[l][s] = layer.States[s].Behaviours.Select(b => b.Create()).ToArray();
        }
    }

    // ---- parameters ----

    /// <summary>Sets a bool parameter; an unknown name is ignored.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    /// <summary>Sets a float parameter; an unknown name is ignored.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>Sets an integer parameter; an unknown name is ignored.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    /// <summary>Sets a trigger, which stays set until a transition uses it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>A bool parameter's value (false when unknown).</summary>
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    /// <summary>A float parameter's value (0 when unknown).</summary>
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    /// <summary>An integer parameter's value (0 when unknown).</summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => _base != null && _base.ParameterIndex(name) >= 0;

    void Set(string name, AnimatorParameterType type, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"animator parameter '{name}' cannot be NaN", nameof(value));
        int i = Find(name, type);
        if (i >= 0) _values[i] = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        int i = Find(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    int Find(string name, AnimatorParameterType type)
    {
        if (_base == null)
        {
            WarnOnce("no controller", "has no controller; parameter calls do nothing");
            return -1;
        }
        int i = _base.ParameterIndex(name ?? "");
        if (i < 0)
        {
            WarnOnce("p:" + name, $"controller '{_base.Name}' has no parameter '{name}'");
            return -1;
        }
        var actual = _base.Parameters[i].Type;
        if (actual != type)
        {
            WarnOnce($"t:{name}:{type}", $"parameter '{name}' is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning($"Animator on '{SceneObject?.Name}': {message}");
    }

    // ---- layers ----

    /// <summary>The layer's name, or empty when there is no such layer.</summary>
    public string GetLayerName(int layer) => ValidLayer(layer) ? _base!.Layers[layer].Name : "";
    /// <summary>The index of the named layer, or -1.</summary>
    public int GetLayerIndex(string name) => _base?.LayerIndex(name) ?? -1;

    /// <summary>Weight 0..1 of a layer above the first (the first always plays at full weight).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!float.IsFinite(weight)) throw new ArgumentException("a layer weight must be a finite number", nameof(weight));
        if (!ValidLayer(layer)) return;
        if (layer == 0) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The layer's weight (0 when there is no such layer).</summary>
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    bool ValidLayer(int layer)
    {
        if (_base == null)
        {
            WarnOnce("no controller", "has no controller; layer calls do nothing");
            return false;
        }
        if ((uint)layer < (uint)_layers.Length) return true;
        WarnOnce("l:" + layer, $"controller '{_base.Name}' has no layer {layer} (it has {_layers.Length})");
        return false;
    }

    // ---- behaviours ----

    /// <summary>Every behaviour of type <typeparamref name="T"/> on this animator, layer by layer, state by state.</summary>
    public T[] GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var layer in _behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        foreach (var layer in _behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) return t;
        return null;
    }

    /// <summary>The behaviours of one state (empty when there is no such state).</summary>
    public IReadOnlyList<StateMachineBehaviour> GetStateBehaviours(int layer, string state)
    {
        if (!ValidLayer(layer)) return Array.Empty<StateMachineBehaviour>();
        int s = _base!.Layers[layer].IndexOf(state);
        return s < 0 ? Array.Empty<StateMachineBehaviour>() : _behaviours[layer][s];
    }
}
