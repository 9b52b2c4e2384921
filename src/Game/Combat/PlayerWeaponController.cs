using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The player's arsenal: one live copy of every unlocked gun in the hand, built from the save
/// record before the first frame; switches the gun in hand and unlocks new ones. A weapon id is a
/// position in <see cref="WeaponsList"/>, a weapon number a position in <see cref="AvailableWeapons"/>.
/// </summary>
public sealed class PlayerWeaponController : Component
{
    [ContentField] internal PlayerUnit? _unit;
    [ContentField] internal WeaponsList? _weaponsList;

    WeaponManager? _weaponManager;
    readonly List<Weapon> _availableWeapons = new();
    readonly Dictionary<int, Weapon> _prepared = new();

    public ListView<Weapon> AvailableWeapons => new(_availableWeapons);
    public bool IsInitialized { get; private set; }
    public bool CanSwitchWeapons { get; set; } = true;

    public readonly GameEvent<Weapon> OnWeaponUnlocked = new();
    public readonly GameEvent<int> OnActiveWeaponChanged = new();
    /// <summary>Raised with a gun built ahead of its unlock (see <see cref="PrepareWeapon"/>).</summary>
    public readonly GameEvent<Weapon> OnWeaponPrepared = new();

    protected override void Start()
    {
        _weaponManager = _unit?.WeaponManager;
        BuildArsenal();
        int number = GameSaver.Save.WeaponsData.LastUsedWeapon;
        // A saved number outside the arsenal (guns missing from the list) falls back to the first gun.
        if ((number < 0 || number >= _availableWeapons.Count) && _availableWeapons.Count > 0)
        {
            Log.Warning($"saved weapon number {number} is not among the player's {_availableWeapons.Count} guns; using the first");
            number = 0;
        }
        ChangeWeapon(number);
    }

    void BuildArsenal()
    {
        var data = GameSaver.Save.WeaponsData;
        if (data.UnlockedWeapons == null)
        {
            data.UnlockedWeapons = new List<int> { 0 };
            data.LastUsedWeapon = 0;
            GameSaver.SaveChanged();
        }
        _availableWeapons.Clear();
        // Ids the weapons list does not have (a damaged or older save) are dropped from the record
        // in memory, so gun numbers stay positions in the arsenal; one line says so.
        int before = data.UnlockedWeapons.Count;
        if (_weaponsList != null)
            data.UnlockedWeapons.RemoveAll(id => _weaponsList.GetWeapon(id) == null);
        if (data.UnlockedWeapons.Count < before)
            Log.Warning($"{before - data.UnlockedWeapons.Count} saved weapon id(s) are not in the weapons list; the player does not get them");
        if (data.UnlockedWeapons.Count == 0)
        {
            if (before > 0) data.UnlockedWeapons.Add(0);
            AddWeapon(0);
        }
        else
            foreach (int id in data.UnlockedWeapons) AddWeapon(id);
        IsInitialized = true;
    }

    /// <summary>
    /// Builds, switched off, a gun this level may hand over later (a chest's, an unlock's), so the
    /// hand-over mid-level builds nothing. A gun owned, unknown or already built is left alone.
    /// </summary>
    public void PrepareWeapon(int weaponID)
    {
        var manager = _weaponManager ?? _unit?.WeaponManager;
        if (manager == null || _prepared.ContainsKey(weaponID)) return;
        if (GameSaver.Save.WeaponsData.UnlockedWeapons?.Contains(weaponID) == true) return;
        var template = _weaponsList?.GetWeapon(weaponID);
        if (template == null) return;
        var weapon = manager.SpawnWeapon(template);
        weapon.Model?.SetActive(false);
        weapon.SceneObject.SetActive(false);
        _prepared[weaponID] = weapon;
        OnWeaponPrepared.Invoke(weapon);
    }

    bool AddWeapon(int id)
    {
        if (_weaponManager == null) return false;
        if (_prepared.Remove(id, out var ready))
        {
            ready.SceneObject.SetActive(true);
            _availableWeapons.Add(ready);
            return true;
        }
        var template = _weaponsList?.GetWeapon(id);
        if (template == null)
        {
            Log.Warning($"weapon id {id} is not in the weapons list; the player does not get it");
            return false;
        }
        var weapon = _weaponManager.SpawnWeapon(template);
        weapon.Model?.SetActive(false);
        _availableWeapons.Add(weapon);
        return true;
    }

    public bool ChangeWeapon(int weaponNumber)
    {
        if (_unit == null || _unit.IsInAction || !CanSwitchWeapons) return false;
        if (weaponNumber < 0 || weaponNumber >= _availableWeapons.Count || _weaponManager == null) return false;
        _weaponManager.SetWeapon(_availableWeapons[weaponNumber]);
        OnActiveWeaponChanged.Invoke(weaponNumber);
        var data = GameSaver.Save.WeaponsData;
        if (weaponNumber != data.LastUsedWeapon)
        {
            data.LastUsedWeapon = weaponNumber;
            GameSaver.SaveChanged();
        }
        return true;
    }

    public bool UnlockWeapon(int weaponID)
    {
        if (_weaponsList == null || weaponID < 0 || weaponID >= _weaponsList.Count) return false;
        var data = GameSaver.Save.WeaponsData;
        var unlocked = new List<int>(data.UnlockedWeapons ?? new List<int>());
        if (unlocked.Contains(weaponID)) return false;
        if (!AddWeapon(weaponID)) return false;
        // An empty saved list still gave the player gun 0; write it down before the new gun, or
        // the next run would hold only the new one and the gun numbers would shift.
        if (unlocked.Count == 0 && weaponID != 0) unlocked.Add(0);
        unlocked.Add(weaponID);
        data.UnlockedWeapons = unlocked;
        GameSaver.SaveChanged();
        OnWeaponUnlocked.Invoke(_availableWeapons[^1]);
        return true;
    }
}
