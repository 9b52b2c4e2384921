namespace Roombreak.Engine;

/// <summary>
/// Game code on a scene object. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a loaded scene (for a loaded
/// scene: every Awake of the scene before any Start).</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and active.</item>
/// <item><see cref="Start"/> once, at the start of the first frame after it was enabled.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/>, sequences
/// resume, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated (its sequences stop), and
/// <see cref="OnDestroy"/> when destroyed (at the end of the frame of the destroy request).</item>
/// </list>
/// An exception thrown by a hook is logged and does not reach other components.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool _awoken, _started, _live, _destroyed, _startQueued;
    internal List<Sequence>? _sequences;
    internal int _reusableSequences;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;
    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>An enabled component on an inactive object stays dormant until the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    /// <summary>True while the component receives its per-frame hooks.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>True once destroyed (or its object destroyed).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True when the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Once, when the component is created (after content has set its fields) and its object is active.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the component's first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Each fixed physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Each frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Each frame, after every update.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary>True, with the component, when this object has one of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    /// <summary>Every component of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    /// <summary>The first component of type T on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of type T on this object and below it, in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a sequence owned by this component: it runs to its first wait inside this call and
    /// stops when the component is disabled or destroyed. On a component that is not active and
    /// enabled nothing runs and the handle reports a stopped sequence.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(this, routine);
        if (!CanRunSequence())
        {
            seq.MarkStopped();
            return seq;
        }
        return Run(seq);
    }

    /// <summary>
    /// Starts a handle made with <see cref="Sequence.Reusable"/> from its beginning, stopping it
    /// first if it runs. It then behaves as a new sequence from <see cref="StartSequence"/>: it runs
    /// to its first wait inside this call and resumes after every sequence started before it.
    /// </summary>
    public Sequence RestartSequence(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (sequence.Owner != this) throw new ArgumentException($"the sequence belongs to {sequence.Owner}, not {this}", nameof(sequence));
        sequence.Stop();
        if (!CanRunSequence()) return sequence;
        sequence.Rewind();
        return Run(sequence);
    }

    /// <summary>
    /// Starts a handle made ahead with <see cref="Sequence.Reusable"/> once, as
    /// <see cref="RestartSequence"/>, and clears it; null when there is none (it was used).
    /// </summary>
    public Sequence? StartAhead(ref Sequence? ahead)
    {
        var s = ahead;
        ahead = null;
        return s == null ? null : RestartSequence(s);
    }

    bool CanRunSequence()
    {
        if (_live && !_destroyed) return true;
        Log.Warning($"{GetType().Name} on '{Name}': sequence not started, the component is not active");
        return false;
    }

    // Runs to its first wait inside the call, after every sequence started before it.
    Sequence Run(Sequence seq)
    {
        (_sequences ??= new()).Add(seq);
        SequenceRunner.Add(seq);
        seq.Advance();
        return seq;
    }

    /// <summary>Stops a sequence this component started; null or a finished one is ignored.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences()
    {
        if (_sequences == null || _sequences.Count == 0) return;
        // A pooled snapshot: pooled objects switch off mid-fight with sequences running.
        int n = _sequences.Count;
        var buf = System.Buffers.ArrayPool<Sequence>.Shared.Rent(n);
        _sequences.CopyTo(buf);
        for (int i = 0; i < n; i++) buf[i].Stop();
        Array.Clear(buf, 0, n);
        System.Buffers.ArrayPool<Sequence>.Shared.Return(buf);
        _sequences.Clear();
    }

    internal void ForgetSequence(Sequence s) => _sequences?.Remove(s);

    /// <summary>The type and object, for messages.</summary>
    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
