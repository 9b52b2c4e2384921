using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Gives an enemy the health and the gun of its kind before its first frame.</summary>
public sealed class UnitConfigApplier : Component
{
    [ContentField] internal EnemyUnitConfig? _unitConfig;
    [ContentField] internal Unit? _unit;

    public EnemyUnitConfig? Config => _unitConfig;

    protected override void Start()
    {
        if (_unitConfig == null || _unit == null) return;
        _unit.Health?.SetMaxHealth(_unitConfig.Health);
        if (_unitConfig.UnitWeapon != null) _unit.WeaponManager?.SpawnAndApplyWeapon(_unitConfig.UnitWeapon);
    }
}
