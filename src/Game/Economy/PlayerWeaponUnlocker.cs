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
        if (_levelManager != null) StartSequence(UnlockRoutine(_levelManager));
    }

    IEnumerator<Wait> UnlockRoutine(LevelManager manager)
    {
        yield return Wait.Until(() => manager.IsLevelLoaded);
        var save = GameSaver.Save;
        bool owned = save.WeaponsData.UnlockedWeapons?.Contains(_weaponId) ?? false;
        if (save.LevelsData.PassThrough >= _unlockAfterLevel && !owned)
            _playerUnit?.WeaponController?.UnlockWeapon(_weaponId);
    }
}
