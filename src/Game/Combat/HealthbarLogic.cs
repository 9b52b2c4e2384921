using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A bar over a character: the background is one segment wide per hit point of the maximum, the
/// filled part one per hit point left. Hidden for good on death and for owners with one hit point.
/// </summary>
public sealed class HealthbarLogic : Component
{
    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal ParentChanger? _parentChanger;
    [ContentField] internal RectTransform? _healthbarBack;
    [ContentField] internal RectTransform? _healthIndicator;
    /// <summary>Width of one hit point, in UI units.</summary>
    [ContentField] float _indicatorWidth = 33f;

    readonly Action<DamageInfo> _onDamaged;
    readonly Action<DamageInfo> _onDeath;
    readonly Action _onMaxHealthChanged;
    readonly WaitThen _setup;
    readonly Sequence _setupSequence;

    public HealthbarLogic()
    {
        // Made with the bar: it starts when its room opens, mid-level.
        _setup = new WaitThen(() =>
        {
            ResizeAndUpdate();
            _parentChanger?.ChangeParent();
        });
        _setup.Wait = Wait.Until(() => _healthSystem is not { IsInitialized: false });
        _setupSequence = Sequence.Reusable(this, _setup);
        _onDamaged = _ => UpdateIndicator();
        _onDeath = _ => SceneObject.SetActive(false);
        _onMaxHealthChanged = ResizeAndUpdate;
    }

    protected override void Awake()
    {
        if (_healthSystem == null) return;
        _healthSystem.OnDamageApplied.AddListener(_onDamaged);
        _healthSystem.OnDeath.AddListener(_onDeath);
        _healthSystem.OnMaxHealthChanged.AddListener(_onMaxHealthChanged);
    }

    protected override void OnDestroy()
    {
        if (_healthSystem == null) return;
        _healthSystem.OnDamageApplied.RemoveListener(_onDamaged);
        _healthSystem.OnDeath.RemoveListener(_onDeath);
        _healthSystem.OnMaxHealthChanged.RemoveListener(_onMaxHealthChanged);
    }

    protected override void Start()
    {
        if (_healthSystem != null) RestartSequence(_setupSequence);
    }

    void ResizeAndUpdate()
    {
        if (_healthSystem == null) return;
        if (_healthSystem.MaxHealth < 2)
        {
            // one hit kills anyway: nothing to show
            SceneObject.SetActive(false);
            return;
        }
        _healthbarBack?.SetWidth(_indicatorWidth * _healthSystem.MaxHealth);
        UpdateIndicator();
    }

    // Health is below zero for a moment during a killing hit: the bar then shows empty.
    void UpdateIndicator()
    {
        if (_healthSystem == null) return;
        _healthIndicator?.SetWidth(MathF.Max(0f, _indicatorWidth * _healthSystem.CurrentHealth));
    }
}
