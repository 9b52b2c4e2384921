using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shows a shield on a character while it cannot be damaged.</summary>
public sealed class ForceShieldLogic : Component
{
    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal ParticleSystem? _shieldParticles;

    /// <summary>True while the shield's sparks are playing.</summary>
    public bool IsShieldShown => _shieldParticles is { IsPlaying: true };

    protected override void Awake() => _healthSystem?.OnCanBeDamagedStateChanged.AddListener(ToggleShield);

    protected override void OnDestroy() => _healthSystem?.OnCanBeDamagedStateChanged.RemoveListener(ToggleShield);

    /// <summary><paramref name="enabled"/> is the new can-be-damaged state.</summary>
    public void ToggleShield(bool enabled)
    {
        if (_shieldParticles == null) return;
        if (enabled) _shieldParticles.Stop();
        else _shieldParticles.Play();
    }
}
