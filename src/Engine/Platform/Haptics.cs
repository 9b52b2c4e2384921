namespace Roombreak.Engine;

/// <summary>Haptic patterns a device may play.</summary>
public enum HapticType { None, Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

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
