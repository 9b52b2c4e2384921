using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Grants a gun once enough levels have been completed; checked once per play, when the level has loaded.</summary>
public sealed class PlayerWeaponUnlocker : Component
{
    [ContentField] internal PlayerUnit? _playerUnit;
    [ContentField] internal LevelManager? _levelManager;
    [ContentField] internal int _unlockAfterLevel;
    [ContentField] internal int _weaponId;

    protected override void Start()
    {
        if (_levelManager == null) return;
        // Built now, while the level loads; the unlock then only switches the gun on.
        if (Due()) _playerUnit?.WeaponController?.PrepareWeapon(_weaponId);
        StartSequence(UnlockRoutine(_levelManager));
    }

    bool Due()
    {
        var save = GameSaver.Save;
        return save.LevelsData.PassThrough >= _unlockAfterLevel && !(save.WeaponsData.UnlockedWeapons?.Contains(_weaponId) ?? false);
    }

    IEnumerator<Wait> UnlockRoutine(LevelManager manager)
    {
        yield return Wait.Until(() => manager.IsLevelLoaded);
        if (Due()) _playerUnit?.WeaponController?.UnlockWeapon(_weaponId);
    }
}
