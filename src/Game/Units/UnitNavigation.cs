using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Walks a character to a point over the navigation grid, drives its running animation and reports arrival.</summary>
public sealed class UnitNavigation : Component
{
    public const string C_RUNNING_BOOL_NAME = "IsRunning";
    public const string C_RUNSPEED_NAME = "RunSpeed";
    /// <summary>Horizontal distance in metres that counts as arrived.</summary>
    const float C_ARRIVAL_DISTANCE = 0.1f;
    /// <summary>Real seconds between new plans while a walk is held up short of its target.</summary>
    const float C_REPLAN_INTERVAL = 0.5f;

    [ContentField] internal NavAgent? _navAgent;
    [ContentField] internal Unit? _unit;
    Animator? _unitAnimator;

    bool _checkArrival;
    bool _paused;
    bool _lastAgentState;
    Vector3 _target;
    Vector3 _lastTarget;
    double _nextReplan;

    public bool IsMoving { get; private set; }
    public bool TargetArrived { get; private set; }
    public bool IsPaused => _paused;
    public Vector3 Target => _target;
    public Vector3 LastTarget => _lastTarget;

    public readonly GameEvent OnTargetArrived = new();

    protected override void Awake() => _unitAnimator = _unit?.Animator;

    public void MoveTo(Vector3 target)
    {
        if (IsMoving) _lastTarget = _target;
        _target = target;
        TargetArrived = false;
        if (_unit?.Health is { IsAlive: false }) return;
        if (_navAgent != null)
        {
            _navAgent.Enabled = true;
            _navAgent.SetDestination(target);
        }
        _checkArrival = true;
        IsMoving = true;
        _target.Y = 0f;
        _unitAnimator?.SetBool(C_RUNNING_BOOL_NAME, true);
    }

    public bool MoveToLastTarget()
    {
        MoveTo(_lastTarget);
        return true;
    }

    public void Pause()
    {
        _paused = true;
        if (_navAgent == null) return;
        _lastAgentState = _navAgent.Enabled;
        _navAgent.Enabled = false;
        _navAgent.Velocity = Vector3.Zero;
    }

    public void Resume()
    {
        // Only a paused walk is resumed: without a pause the stored agent state is stale and would
        // switch off a walk started since (a kick ending after the next stage sent the unit on).
        if (!_paused) return;
        _paused = false;
        if (_navAgent == null) return;
        _navAgent.Enabled = _lastAgentState;
        if (_lastAgentState) _navAgent.SetDestination(_target);
    }

    protected override void Update()
    {
        if (!_checkArrival || _paused || _navAgent == null) return;
        Vector3 p = _navAgent.Transform.Position;
        if (_unitAnimator != null)
        {
            float max = _navAgent.Speed;
            _unitAnimator.SetFloat(C_RUNSPEED_NAME, max > 0f ? _navAgent.Velocity.Length() / max : 0f);
        }
        if (Vector3.Distance(new Vector3(p.X, 0f, p.Z), _target) > C_ARRIVAL_DISTANCE)
        {
            // The agent stopped where its plan ended, short of the target (a door still shut on
            // the way): plan again now and then, so the walk goes on once the way is open.
            if (!_navAgent.HasPath && _navAgent.Enabled && Time.RealTime >= _nextReplan)
            {
                _nextReplan = Time.RealTime + C_REPLAN_INTERVAL;
                _navAgent.SetDestination(_target);
            }
            return;
        }

        TargetArrived = true;
        _checkArrival = false;
        _navAgent.Enabled = false;
        IsMoving = false;
        _lastTarget = _target;
        if (_unitAnimator != null)
        {
            _unitAnimator.SetBool(C_RUNNING_BOOL_NAME, false);
            _unitAnimator.SetFloat(C_RUNSPEED_NAME, 0f);
        }
        OnTargetArrived.Invoke();
    }
}
