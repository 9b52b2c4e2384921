using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Hit points of a character or a breakable object, with a vulnerability switch and god mode.
/// It never destroys anything on death: listeners of <see cref="OnDeath"/> decide what happens.
/// </summary>
public sealed class HealthSystem : Component
{
    [ContentField, ContentRange(0, 1000)] internal int _maxHealth = 1;
    [ContentField, ContentRange(0, 1000)] internal int _currentHealth;
    [ContentField] internal bool _canBeDamaged = true;
    bool _canOverrideDamagedState;
    // One death per life: a listener that hurts or kills again must not announce it twice.
    bool _deathReported;

    public bool GodMode;

    public bool IsInitialized { get; set; }

    public readonly GameEvent<DamageInfo> OnDeath = new();
    public readonly GameEvent<DamageInfo> OnDamageApplied = new();
    public readonly BoolEvent OnCanBeDamagedStateChanged = new();
    public readonly BoolEvent OnGodModeChanged = new();
    public readonly GameEvent OnMaxHealthChanged = new();

    public bool IsAlive => _currentHealth > 0;
    public int MaxHealth => _maxHealth;
    public int CurrentHealth => _currentHealth;
    public bool CanBeDamaged => _canBeDamaged;

    protected override void Awake()
    {
        // An object authored as invulnerable stays so for its whole life.
        _canOverrideDamagedState = _canBeDamaged;
        _currentHealth = _maxHealth;
        _deathReported = false;
    }

    public void ApplyDamage(DamageInfo damageInfo)
    {
        if (_currentHealth < 1 || !_canBeDamaged || GodMode) return;
        _currentHealth -= damageInfo.Damage;
        OnDamageApplied.Invoke(damageInfo);
        if (_currentHealth <= 0)
        {
            _currentHealth = 0;
            ReportDeath(damageInfo);
        }
    }

    public void SetCanBeDamagedState(bool canBeDamaged)
    {
        if (!_canOverrideDamagedState) return;
        _canBeDamaged = canBeDamaged;
        OnCanBeDamagedStateChanged.Invoke(canBeDamaged);
    }

    public void SetGodMode(bool isActive)
    {
        GodMode = isActive;
        OnGodModeChanged.Invoke(isActive);
    }

    public void SetMaxHealth(int healthCount)
    {
        _maxHealth = healthCount;
        _currentHealth = healthCount;
        _deathReported = false;
        IsInitialized = true;
        OnMaxHealthChanged.Invoke();
    }

    /// <summary>Back to full health: a new life, whose death is announced again.</summary>
    public void RestoreHealth()
    {
        _currentHealth = _maxHealth;
        _deathReported = false;
    }

    public void ForceKill()
    {
        _currentHealth = 0;
        ReportDeath(new DamageInfo(0, Vector3.Zero, 0f, Vector3.Zero));
    }

    void ReportDeath(DamageInfo damageInfo)
    {
        if (_deathReported) return;
        _deathReported = true;
        OnDeath.Invoke(damageInfo);
    }
}
