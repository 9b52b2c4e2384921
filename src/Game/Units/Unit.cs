using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The bundle of a character's components: any system holding a unit reaches the rest through it.</summary>
public class Unit : Component
{
    public HealthSystem? _healthSystem;
    public UnitNavigation? _navigation;
    public WeaponManager? _weaponManager;
    public Animator? _animator;
    public EnemyAI? _enemyAI;
    public UnitMoveToTarget? _mover;
    public SceneObject? _modelObject;

    public Animator? Animator => _animator;
    public HealthSystem? Health => _healthSystem;
    public UnitNavigation? Navigation => _navigation;
    public WeaponManager? WeaponManager => _weaponManager;
    public SceneObject? Model => _modelObject;
    public EnemyAI? EnemyAI => _enemyAI;
    public UnitMoveToTarget? Mover => _mover;

    /// <summary>True while the character performs an action that must not be interrupted (kick, dodge).</summary>
    public bool IsInAction { get; set; }
}
