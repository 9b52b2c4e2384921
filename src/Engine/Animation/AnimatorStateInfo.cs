namespace Roombreak.Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: slow motion slows the animation too.</summary>
    Normal,
    /// <summary>Real time: plays on at full speed under slow motion and time stop.</summary>
    UnscaledTime,
}

/// <summary>A snapshot of a playing state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string layerName, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        _name = name;
        _layerName = layerName;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    readonly string? _name, _layerName;

    /// <summary>The state's name; empty when no state plays (no controller, or no such layer).</summary>
    public string Name => _name ?? "";
    /// <summary>The name of the state's layer.</summary>
    public string LayerName => _layerName ?? "";
    /// <summary>Plays so far in units of the clip: the whole part counts finished loops; past 1 for a clip that has ended.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one play at speed 1 (1 for a state without a clip).</summary>
    public float Length { get; }
    /// <summary>The state's own speed.</summary>
    public float Speed { get; }
    /// <summary>The value of its speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }
    /// <summary>True when the state's clip loops.</summary>
    public bool Loop { get; }

    /// <summary>True for "State" or "Layer.State".</summary>
    public bool IsName(string name) =>
        Name.Length > 0 && (name == Name || (name.Length == LayerName.Length + 1 + Name.Length && name.StartsWith(LayerName, StringComparison.Ordinal)
                                              && name[LayerName.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal)));

    /// <summary>The layer, state and time, for messages.</summary>
    public override string ToString() => Name.Length == 0 ? "(no state)" : $"{LayerName}.{Name} @ {NormalizedTime:0.###}";
}
