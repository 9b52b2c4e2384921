using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Plays a random hit reaction on the character's animator, flashes the body white for a moment
/// (real time, so it shows in slow motion too) and sprays blood at every accepted hit.
/// </summary>
public sealed class DamageHandler : Component
{
    public const string C_DAMAGE_TRIGGER_NAME = "Damaged";
    public const string C_DAMAGE_INDEX_NAME = "DamageIndex";
    public const int C_DAMAGE_LAYER_INDEX = 2;
    // Blood sprays a little beyond the hit, out of the body.
    const float C_BLOOD_OFFSET = 0.8f;

    [ContentField] internal HealthSystem? _healthSystem;
    [ContentField] internal Unit? _unit;
    /// <summary>Real seconds the body flashes white on a hit; 0: no flash.</summary>
    [ContentField] internal float _flashSeconds = 0.08f;

    Animator? _unitAnimator;
    DamageState[] _damageStates = Array.Empty<DamageState>();
    DamageState? _currentState;
    HumanoidRig? _rig;
    Sequence? _flash;
    readonly Action<DamageInfo> _onDamaged;
    readonly Action<DamageState> _onStateEnter;
    readonly Action<DamageState> _onStateExit;
    readonly WaitThen _flashWait;
    readonly Sequence _flashSequence;

    public DamageHandler()
    {
        _flashWait = new WaitThen(FlashEnded);
        _flashSequence = Sequence.Reusable(this, _flashWait);
        _onDamaged = OnDamaged;
        _onStateEnter = OnStateEnter;
        _onStateExit = OnStateExit;
    }

    protected override void Awake()
    {
        _unitAnimator = _unit?.Animator;
        _rig = _unit?.Model?.GetComponent<HumanoidRig>();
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
        if (_rig != null && _flashSeconds > 0f)
        {
            if (_flash != null) StopSequence(_flash);
            if (IsActiveAndEnabled && !IsDestroyed) _rig.SetEmission(Color.White);
            _flashWait.Wait = Wait.RealSeconds(_flashSeconds);
            _flash = RestartSequence(_flashSequence);
        }
    }

    void FlashEnded()
    {
        _rig?.SetEmission(Color.Black);
        _flash = null;
    }

    // A flash cut off by switching off must not leave the body lit.
    protected override void OnDisable()
    {
        if (_flash == null) return;
        _rig?.SetEmission(Color.Black);
        _flash = null;
    }

    /// <summary>
    /// When B enters before A exits, this already holds B, so A's exit fails the comparison in
    /// OnStateExit.
    /// </summary>
    void OnStateEnter(DamageState state) => _currentState = state;

    // A reaction cut short by a newer one leaves the layer up for the newer one.
    void OnStateExit(DamageState state)
    {
        if (state == _currentState && _unitAnimator != null) _unitAnimator.SetLayerWeight(C_DAMAGE_LAYER_INDEX, 0f);
    }
}
