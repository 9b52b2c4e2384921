using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Plays a haptic pattern when something happens (a kicked door, for example).</summary>
public sealed class ActivateHaptic : Component
{
    [ContentField] internal HapticType _type = HapticType.MediumImpact;

    public void Activate() => Haptics.Play(_type);

    public void Activate(HapticType type) => Haptics.Play(type);
}
