using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The bundle of a character's components: any system holding a unit reaches the rest through it.</summary>
public class Unit : Component
{
    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal UnitNavigation? _navigation;
    [ContentField] internal WeaponManager? _weaponManager;
    [ContentField] internal Animator? _animator;
    [ContentField] internal EnemyAI? _enemyAI;
    [ContentField] internal UnitMoveToTarget? _mover;
    [ContentField] internal SceneObject? _modelObject;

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
