using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A stage door the player can pick by tapping it while a door choice is open.</summary>
public sealed class ChoosableDoor : Component
{
    public ParticleSystem? _vfxParticles;

    /// <summary>Whether a tap chooses this door.</summary>
    public bool IsActive;

    public readonly GameEvent<ChoosableDoor> OnPressed = new();

    public ParticleSystem? VFX => _vfxParticles;

    protected override void Awake() => IsActive = false;

    public void SetIsActive(bool isActive) => IsActive = isActive;
}
