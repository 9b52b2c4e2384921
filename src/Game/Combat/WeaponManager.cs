/*
 * Keeps a unit's current gun and ties it to the unit's animator. Awake finds the animator,
 * remembers its controller and listens to its ShootAction behaviours; Start then spawns the
 * override gun if there is one. SetWeapon and SpawnOverridedWeapon both end in ConfigurateWeapon,
 * which sets up the gun and subscribes to its reload events. Shots and reloads raise the weight of
 * the shoot layer to 1, and the end of the last started shoot action drops it to 0 again.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A unit's weapon holder: puts guns in the hand, gives them the unit's target tags and bullet
/// layers, swaps the unit's animation set to the gun's and plays shoot and reload animations.
/// A fixed gun (<see cref="_weaponOverride"/>) replaces every later assignment.
/// </summary>
public sealed class WeaponManager : Component
{
    public const string C_SHOOT_TRIGGER_NAME = "Shoot";
    public const string C_RELOAD_TRIGGER_NAME = "Reloading";
    public const string C_RELOADSPEED_NAME = "ReloadSpeed";
    public const int C_SHOOT_LAYER_INDEX = 1;

    [ContentField] internal Unit? _unit;
    [ContentField] internal TagMask _targetHealthSystemTags;
    [ContentField] internal int _bulletLayerMask = Physics.C_DEFAULT_RAYCAST_LAYERS;
    [ContentField] internal Transform? _weaponParent;
    [ContentField, ContentTemplate(typeof(Weapon))] internal Template? _weaponOverride;

    Animator? _unitAnimator;
    /// <summary>
    /// Read in Awake, before this class swaps in a gun's set, so that a gun without one can restore
    /// it.
    /// </summary>
    RuntimeAnimatorController? _baseController;
    Weapon? _currentWeapon;
    ShootAction[] _shootActions = Array.Empty<ShootAction>();
    ShootAction? _lastAction;
    /// <summary>
    /// The four delegates are made once, so listeners are added and removed with the same instances
    /// and without new allocations.
    /// </summary>
    readonly Action<ShootAction> _setLastAction;
    readonly Action<ShootAction> _disableShootLayer;
    readonly Action _onReload;
    readonly Action _onFastReload;

    public WeaponManager()
    {
        _setLastAction = SetLastAction;
        _disableShootLayer = DisableShootLayer;
        _onReload = OnReload;
        _onFastReload = OnFastReload;
    }

    public Transform WeaponParent => _weaponParent ?? Transform;
    public Weapon? CurrentWeapon => _currentWeapon;

    protected override void Awake()
    {
        _unitAnimator = _unit?.Animator;
        _baseController = _unitAnimator?.RuntimeController;
        if (_unitAnimator == null) return;
        _shootActions = _unitAnimator.GetBehaviours<ShootAction>();
        foreach (var action in _shootActions)
        {
            action.OnActionStart.AddListener(_setLastAction);
            action.OnActionEnd.AddListener(_disableShootLayer);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var action in _shootActions)
        {
            action.OnActionStart.RemoveListener(_setLastAction);
            action.OnActionEnd.RemoveListener(_disableShootLayer);
        }
        _shootActions = Array.Empty<ShootAction>();
    }

    protected override void Start()
    {
        if (_weaponOverride != null) SpawnOverridedWeapon();
    }

    public bool Shoot(Vector3 target)
    {
        // The gun decides: when it refuses, no animation plays and the caller gets false.
        if (_currentWeapon == null || !_currentWeapon.Shoot(target)) return false;
        if (_unitAnimator != null)
        {
            _unitAnimator.SetLayerWeight(C_SHOOT_LAYER_INDEX, 1f);
            _unitAnimator.SetTrigger(C_SHOOT_TRIGGER_NAME);
        }
        return true;
    }

    /// <summary>
    /// The old gun is hidden, not destroyed. Passing the current gun again leaves it subscribed
    /// once, as it is unhooked first.
    /// </summary>
    public void SetWeapon(Weapon weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        if (_weaponOverride != null) return;
        if (_currentWeapon != null)
        {
            // Without this the old gun's reload would still animate this unit, with the new gun's
            // reload time.
            _currentWeapon.OnReload.RemoveListener(_onReload);
            _currentWeapon.OnFastReload.RemoveListener(_onFastReload);
            _currentWeapon.Model?.SetActive(false);
            _currentWeapon = null;
        }
        ConfigurateWeapon(weapon);
    }

    /// <summary>A copy of the gun template in the hand, keeping the template's local placement.</summary>
    public Weapon SpawnWeapon(Template weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        var copy = weapon.Instantiate(WeaponParent);
        return copy.GetComponent<Weapon>()
               ?? throw new InvalidOperationException($"{weapon} has no Weapon on its root object");
    }

    public void SpawnAndApplyWeapon(Template weapon)
    {
        // Checked before spawning: SetWeapon would ignore the copy, which would be left in the
        // hand unused.
        if (_weaponOverride == null) SetWeapon(SpawnWeapon(weapon));
    }

    public void SpawnOverridedWeapon()
    {
        // Goes round SetWeapon, which returns at once while an override is set.
        if (_weaponOverride != null) ConfigurateWeapon(SpawnWeapon(_weaponOverride));
    }

    void ConfigurateWeapon(Weapon weapon)
    {
        _currentWeapon = weapon;
        weapon.Model?.SetActive(true);
        weapon.TagMask = _targetHealthSystemTags;
        weapon.LayerMask = _bulletLayerMask;
        // True for a unit that is not a PlayerUnit; with no unit set it is false.
        weapon.HostileBullets = _unit is not null and not PlayerUnit;
        if (_unitAnimator != null)
            _unitAnimator.RuntimeController = weapon.Config.AnimatorOverrider ?? _baseController;
        weapon.OnReload.AddListener(_onReload);
        weapon.OnFastReload.AddListener(_onFastReload);
    }

    /// <summary>
    /// Switches the gun's model only and does nothing without a gun. The state is not kept: the
    /// next gun configured is shown.
    /// </summary>
    public void SetWeaponVisibility(bool isVisible) => _currentWeapon?.Model?.SetActive(isVisible);
    public void HideWeapon() => SetWeaponVisibility(false);
    public void ShowWeapon() => SetWeaponVisibility(true);

    public void EnableShootLayer() => _unitAnimator?.SetLayerWeight(C_SHOOT_LAYER_INDEX, 1f);

    void OnReload() => PlayReload(_currentWeapon?.Config.ReloadingTime);
    void OnFastReload() => PlayReload(_currentWeapon?.Config.FastReloadTime);

    // A reload animation authored to last one second at speed 1 then lasts the reload time.
    void PlayReload(float? seconds)
    {
        if (_unitAnimator == null || seconds == null) return;
        // Set before the trigger, so the animation starts at the right speed: 2 seconds gives 0.5,
        // 0.5 seconds gives 2.
        _unitAnimator.SetFloat(C_RELOADSPEED_NAME, 1f / seconds.Value);
        _unitAnimator.SetLayerWeight(C_SHOOT_LAYER_INDEX, 1f);
        _unitAnimator.SetTrigger(C_RELOAD_TRIGGER_NAME);
    }

    void SetLastAction(ShootAction action) => _lastAction = action;

    // Only the shot that started last may fade the layer out: a newer one keeps it up.
    void DisableShootLayer(ShootAction action)
    {
        // Shot A starts, then B: when A ends, _lastAction is B and the weight stays 1; when B ends
        // it drops to 0.
        if (action == _lastAction && _unitAnimator != null) _unitAnimator.SetLayerWeight(C_SHOOT_LAYER_INDEX, 0f);
    }
}
