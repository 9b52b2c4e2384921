using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Plays a random hit reaction on the character's animator and sprays blood at every accepted hit.</summary>
public sealed class DamageHandler : Component
{
    public const string C_DAMAGE_TRIGGER_NAME = "Damaged";
    public const string C_DAMAGE_INDEX_NAME = "DamageIndex";
    public const int C_DAMAGE_LAYER_INDEX = 2;
    // Blood sprays a little beyond the hit, out of the body.
    const float C_BLOOD_OFFSET = 0.8f;

    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal Unit? _unit;

    Animator? _unitAnimator;
    DamageState[] _damageStates = Array.Empty<DamageState>();
    DamageState? _currentState;
    readonly Action<DamageInfo> _onDamaged;
    readonly Action<DamageState> _onStateEnter;
    readonly Action<DamageState> _onStateExit;

    public DamageHandler()
    {
        _onDamaged = OnDamaged;
        _onStateEnter = OnStateEnter;
        _onStateExit = OnStateExit;
    }

    protected override void Awake()
    {
        _unitAnimator = _unit?.Animator;
        _healthSystem?.OnDamageApplied.AddListener(_onDamaged);
        if (_unitAnimator == null) return;
        _damageStates = _unitAnimator.GetBehaviours<DamageState>();
        foreach (var s in _damageStates)
        {
            s.OnActionStart.AddListener(_onStateEnter);
            s.OnActionEnd.AddListener(_onStateExit);
        }
    }

    protected override void OnDestroy()
    {
        _healthSystem?.OnDamageApplied.RemoveListener(_onDamaged);
        foreach (var s in _damageStates)
        {
            s.OnActionStart.RemoveListener(_onStateEnter);
            s.OnActionEnd.RemoveListener(_onStateExit);
        }
        _damageStates = Array.Empty<DamageState>();
    }

    void OnDamaged(DamageInfo damageInfo)
    {
        int index = GameRandom.Range(0, _damageStates.Length);
        if (_unitAnimator != null)
        {
            _unitAnimator.SetLayerWeight(C_DAMAGE_LAYER_INDEX, 1f);
            _unitAnimator.SetInteger(C_DAMAGE_INDEX_NAME, index);
            _unitAnimator.SetTrigger(C_DAMAGE_TRIGGER_NAME);
        }
        ObjectsPool.SpawnBlood(damageInfo.Position + damageInfo.Direction * C_BLOOD_OFFSET, damageInfo.Direction);
    }

    void OnStateEnter(DamageState state) => _currentState = state;

    // A reaction cut short by a newer one leaves the layer up for the newer one.
    void OnStateExit(DamageState state)
    {
        if (state == _currentState && _unitAnimator != null) _unitAnimator.SetLayerWeight(C_DAMAGE_LAYER_INDEX, 0f);
    }
}
