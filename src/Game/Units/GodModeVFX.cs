/*
 * Plays or stops a particle effect whenever the health system's god mode event fires, subscribed
 * from Awake until OnDestroy.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shows an effect on a character while its god mode is on.</summary>
public sealed class GodModeVFX : Component
{
    [ContentField] internal ParticleSystem? _shieldVFX;
    [ContentField] internal HealthSystem? _healthSystem;

    protected override void Awake() => _healthSystem?.OnGodModeChanged.AddListener(OnGodModeChanged);

    protected override void OnDestroy() => _healthSystem?.OnGodModeChanged.RemoveListener(OnGodModeChanged);

    public void OnGodModeChanged(bool isActive)
    {
        if (_shieldVFX == null) return;
        // True starts the effect here, the reverse of ForceShieldLogic.ToggleShield, where true
        // means damageable and stops it.
        if (isActive) _shieldVFX.Play();
        else _shieldVFX.Stop();
    }
}
