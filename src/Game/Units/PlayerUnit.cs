/*
 * Bundles the player-only components on top of those in Unit, so that code holding the player
 * reaches them through read-only properties; each may be null when nothing is assigned.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The player's character: a unit with input, dodge, arsenal, shooting and door kicking.</summary>
public sealed class PlayerUnit : Unit
{
    public PlayerInput? _playerInput;
    public DodgeLogic? _dodgeController;
    public PlayerWeaponController? _weaponController;
    public PlayerShootController? _shootController;
    public KickObjectsLogic? _doorKickLogic;
    public ParticleSystem? _powerUpEffect;

    public PlayerInput? Input => _playerInput;
    public DodgeLogic? DodgeController => _dodgeController;
    public PlayerWeaponController? WeaponController => _weaponController;
    public PlayerShootController? ShootController => _shootController;
    public KickObjectsLogic? DoorKickLogic => _doorKickLogic;
    public ParticleSystem? PowerUpEffect => _powerUpEffect;

    protected override void Awake()
    {
        // Set in Awake rather than Start, so the flag is already up when later steps read the
        // health system.
        if (_healthSystem != null) _healthSystem.IsInitialized = true;
    }
}
