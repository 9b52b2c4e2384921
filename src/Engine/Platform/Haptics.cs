namespace Roombreak.Engine;

/// <summary>Haptic patterns a device may play.</summary>
public enum HapticType
{
    /// <summary>No vibration.</summary>
    None,
    /// <summary>A light tick for a choice.</summary>
    Selection,
    /// <summary>Something went well.</summary>
    Success,
    /// <summary>Something needs care.</summary>
    Warning,
    /// <summary>Something went wrong.</summary>
    Failure,
    /// <summary>A light knock.</summary>
    LightImpact,
    /// <summary>A knock.</summary>
    MediumImpact,
    /// <summary>A heavy knock.</summary>
    HeavyImpact,
    /// <summary>A sharp, hard knock.</summary>
    RigidImpact,
    /// <summary>A soft, dull knock.</summary>
    SoftImpact,
}

/// <summary>
/// Haptic feedback. The desktop has no actuator, so a pattern only reaches <see cref="Played"/>
/// (a device layer or a test may listen); nothing else happens and nothing is logged.
/// </summary>
public static class Haptics
{
    static Haptics() => EngineReset.Register(Reset);

    /// <summary>Raised for every pattern played (never for <see cref="HapticType.None"/>).</summary>
    public static event Action<HapticType>? Played;

    /// <summary>Plays a vibration pattern: this build tells the listeners of <see cref="Played"/>.</summary>
    public static void Play(HapticType type)
    {
        if (type == HapticType.None) return;
        try { Played?.Invoke(type); }
        catch (Exception e) { Log.Exception(e, "haptics listener"); }
    }

    /// <summary>Forgets every listener.</summary>
    public static void Reset() => Played = null;
}
