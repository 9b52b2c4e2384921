using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>On death, turns the character into a ragdoll and throws it along the killing hit.</summary>
public sealed class DeathHandler : Component
{
    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal RagdollAnimatedSwitch? _ragdollSwitch;
    /// <summary>World point the death push is applied at.</summary>
    [ContentField] internal Vector3 _position;

    readonly Action<DamageInfo> _onDeath;

    public DeathHandler() => _onDeath = Ondeath;

    protected override void Awake() => _healthSystem?.OnDeath.AddListener(_onDeath);

    protected override void OnDestroy() => _healthSystem?.OnDeath.RemoveListener(_onDeath);

    void Ondeath(DamageInfo damageInfo)
    {
        if (_ragdollSwitch == null) return;
        _ragdollSwitch.ActivatePhysics();
        // The three-argument push of the base switch: every body of the ragdoll, no falloff.
        _ragdollSwitch.AddForceAtPosition(damageInfo.Direction * damageInfo.ForceAmount, _position, ForceMode.Impulse);
        _ragdollSwitch.MoveAsOne();
    }
}
