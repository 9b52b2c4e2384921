/*
 * Adds the player's own components to those of Unit and hands each out through a read-only
 * property that is null when its field was left unset.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The player's character: a unit with input, dodge, arsenal, shooting and door kicking.</summary>
public sealed class PlayerUnit : Unit
{
    [ContentField] internal PlayerInput? _playerInput;
    [ContentField] internal DodgeLogic? _dodgeController;
    [ContentField] internal PlayerWeaponController? _weaponController;
    [ContentField] PlayerShootController? _shootController;
    [ContentField] internal KickObjectsLogic? _doorKickLogic;
    [ContentField] internal ParticleSystem? _powerUpEffect;

    public PlayerInput? Input => _playerInput;
    public DodgeLogic? DodgeController => _dodgeController;
    public PlayerWeaponController? WeaponController => _weaponController;
    public PlayerShootController? ShootController => _shootController;
    public KickObjectsLogic? DoorKickLogic => _doorKickLogic;
    public ParticleSystem? PowerUpEffect => _powerUpEffect;

    protected override void Awake()
    {
        // The flag is set directly, without the SetMaxHealth call that UnitConfigApplier makes for
        // an enemy in Start; a player with no health system is left alone.
        if (_healthSystem != null) _healthSystem.IsInitialized = true;
    }
}
