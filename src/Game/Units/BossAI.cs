using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A boss fights like any enemy but its first hit sends it running to a post on a later stage
/// (moving it to that stage's enemy list); every later hit shields it for a short real-time moment.
/// </summary>
public sealed class BossAI : Component
{
    [ContentField] internal Unit? _unit;
    [ContentField] internal Transform? _targetPosition;
    [ContentField] internal StageEnemyManager? _currentEnemyManager;
    [ContentField] internal StageEnemyManager? _targetEnemyManager;
    /// <summary>Real seconds of invulnerability after each hit once at the post.</summary>
    [ContentField] internal float _shieldDelayAfterDamaged = 0.5f;

    bool _istriggered;
    Sequence? _damagedRoutine;
    HealthSystem? _health;
    // Made with the boss: its hits come mid-fight.
    readonly WaitThen _shield;
    readonly Sequence _shieldSequence;
    Sequence? _runAwayAhead;
    readonly Func<bool> _arrived;

    public BossAI()
    {
        _shield = new WaitThen(ShieldEnded);
        _shieldSequence = Sequence.Reusable(this, _shield);
        _runAwayAhead = Sequence.Reusable(this, RunAwayRoutine());
        _arrived = () => _unit?.Navigation is { TargetArrived: true };
    }

    public bool IsTriggered => _istriggered;

    protected override void Awake()
    {
        // The post must stay where it was placed while its old parent moves on.
        _targetPosition?.SetParent(null, worldPositionStays: true);
        _health = _unit?.Health;
        _health?.OnDamageApplied.AddListener(HandleDamage);
    }

    protected override void OnDestroy() => _health?.OnDamageApplied.RemoveListener(HandleDamage);

    void HandleDamage(DamageInfo damageInfo)
    {
        if (!_istriggered)
        {
            _istriggered = true;
            _ = StartAhead(ref _runAwayAhead) ?? StartSequence(RunAwayRoutine());
            return;
        }
        if (_damagedRoutine is not { IsRunning: true })
        {
            // Shielded at once, for a moment of real time.
            _shield.Wait = Wait.RealSeconds(_shieldDelayAfterDamaged);
            var shield = RestartSequence(_shieldSequence);
            if (!shield.IsRunning) return;
            _health?.SetCanBeDamagedState(false);
            _damagedRoutine = shield;
        }
    }

    IEnumerator<Wait> RunAwayRoutine()
    {
        var unit = _unit!;
        _health?.SetCanBeDamagedState(false);
        _currentEnemyManager?.RemoveEnemy(unit);
        _targetEnemyManager?.AddEnemy(unit);
        var navigation = unit.Navigation;
        if (navigation != null && _targetPosition != null)
        {
            navigation.MoveTo(_targetPosition.Position);
            yield return Wait.Until(_arrived);
        }
        _health?.SetCanBeDamagedState(true);
    }

    void ShieldEnded()
    {
        _health?.SetCanBeDamagedState(true);
        _damagedRoutine = null;
    }
}
