using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The player's leap along a swipe: probes the way first so the leap stops short of walls, and
/// checks the whole path against the navigation grid (what the probes pass by: gaps, edges, box
/// tops), then carries the root along the swipe at a fixed speed on a height curve, turning the
/// short way toward where it goes, with the damage collider off and normal speed held for the
/// duration. It ends on the floor at the checked length.
/// </summary>
public sealed class DodgeLogic : Component
{
    public const string C_DODGE_TRIGGER_NAME = "Dodge";
    const float C_MIN_DISTANCE = 0.3f;
    const float C_LOW_PROBE_HEIGHT = 0.1f;

    /// <summary>The character's radius in metres, for the casts and kept clear of obstacles.</summary>
    [ContentField] internal float _playerColliderThickness = 0.3f;
    /// <summary>Metres of a dodge with nothing in the way.</summary>
    [ContentField] internal float _dodgeDistance = 3f;
    /// <summary>Metres per second.</summary>
    [ContentField] internal float _dodgeSpeed = 9f;
    /// <summary>Share of the remaining turn made per second.</summary>
    [ContentField] float _rotateToTargetSpeed = 12f;
    /// <summary>Root height over the dodge's elapsed fraction 0..1.</summary>
    [ContentField] AnimationCurve _dodgeCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.45f), new Keyframe(1f, 0f));
    [ContentField] internal int _layerMask = 1 << Layers.C_DEFAULT;
    [ContentField] internal PlayerInput? _playerInput;
    [ContentField] internal Transform? _playerRoot;
    [ContentField] internal CapsuleCollider? _damageCollider;
    [ContentField] internal Unit? _unit;

    Animator? _animator;
    float _targetDistance;
    Vector3 _targetPosition;
    Vector3 _direction;
    float _targetRotation;
    bool _dodgeEnabled;
    float _traveledTime;
    float _dodgeTime;
    Vector3 _startPosition;

    public readonly GameEvent OnDodgeStart = new();
    public readonly GameEvent OnDodgeEnd = new();

    public bool IsDodging => _dodgeEnabled;
    public float TargetDistance => _targetDistance;
    public float DodgeTime => _dodgeTime;
    public Vector3 TargetPosition => _targetPosition;

    Transform Root => _playerRoot ?? Transform;

    protected override void Awake()
    {
        _animator = _unit?.Animator;
        // Kept for the life of the character, like the input it listens to.
        _playerInput?.OnDragEvent.AddListener(HoldDodge);
    }

    /// <summary>The swipe handler: a ground-plane direction.</summary>
    public void HoldDodge(Vector3 direction)
    {
        if (_dodgeEnabled) return;
        if (!(direction.LengthSquared() > 1e-12f)) return;
        _direction = Vector3.Normalize(direction);
        _targetDistance = _dodgeDistance;

        float h = GameConstantValues.StandartHeight;
        Vector3 p = Root.Position;
        var o = new Vector3(p.X, h, p.Z);
        float r = _playerColliderThickness;
        if (Physics.SphereCast(o, r, _direction, out _, r, _layerMask, QueryTriggers.Collide)) return;

        if (Probe(o, out float upper)) _targetDistance = upper;
        if (Probe(new Vector3(p.X, C_LOW_PROBE_HEIGHT, p.Z), out float lower)) _targetDistance = lower;
        // The probes are exact where they see something; the grid is coarser (one cell) but sees
        // the whole path, so it rules where it ends the walkable way clearly sooner.
        float walkable = NavMesh.WalkableDistance(p, _direction, _targetDistance, r);
        if (walkable + NavMesh.Settings.CellSize < _targetDistance) _targetDistance = walkable;
        if (_targetDistance <= C_MIN_DISTANCE) return;

        _targetPosition = Root.Position + _direction * _targetDistance;
        if (Physics.SphereCast(_targetPosition, r, _direction, out var near, r, _layerMask, QueryTriggers.Collide))
            _targetPosition = near.Point - _direction * near.Distance;
        _dodgeTime = _targetDistance / _dodgeSpeed;
        StartDodge();
    }

    /// <summary>
    /// Distance to the first obstacle ahead of <paramref name="from"/>, less the character's
    /// radius, measured at the probe's height. The first trigger in the way is looked through.
    /// </summary>
    bool Probe(Vector3 from, out float distance)
    {
        distance = 0f;
        if (!Physics.Raycast(from, _direction, out var a, _dodgeDistance, _layerMask, QueryTriggers.Collide)) return false;
        Vector3 e = a.Point;
        if (a.Collider.IsTrigger)
        {
            if (!Physics.Raycast(a.Point, _direction, out var b, _dodgeDistance - Vector3.Distance(a.Point, from), _layerMask, QueryTriggers.Collide))
                return false;
            e = b.Point;
        }
        distance = Vector3.Distance(from, new Vector3(e.X, from.Y, e.Z)) - _playerColliderThickness;
        return true;
    }

    void StartDodge()
    {
        if (_dodgeEnabled) return;
        if (_unit != null) _unit.IsInAction = true;
        _animator?.SetTrigger(C_DODGE_TRIGGER_NAME);
        _dodgeEnabled = true;
        _traveledTime = 0f;
        _startPosition = Root.Position;
        if (_damageCollider != null) _damageCollider.Enabled = false;
        Vector3 look = _targetPosition - Root.Position;
        look.Y = 0f;
        _targetRotation = look.LengthSquared() > 1e-12f ? MathUtil.ToEuler(MathUtil.LookRotation(look)).Y : Root.EulerAngles.Y;
        SlowmotionApplier.ForceDisableSlowmotion(this);
        OnDodgeStart.Invoke();
    }

    protected override void Update()
    {
        if (!_dodgeEnabled) return;
        float dt = Time.DeltaTime;
        var root = Root;
        Vector3 e = root.EulerAngles;
        float y = e.Y + MathUtil.DeltaAngle(e.Y, _targetRotation) * Math.Clamp(_rotateToTargetSpeed * dt, 0f, 1f);
        root.Rotation = MathUtil.Euler(e.X, y, e.Z);

        _traveledTime += dt;
        // Never past the checked length, however long the frame; the last frame lands on the floor.
        float done = _dodgeTime > 0f ? MathF.Min(1f, _traveledTime / _dodgeTime) : 1f;
        Vector3 at = _startPosition + _direction * (_targetDistance * done);
        at.Y = done < 1f ? _startPosition.Y + _dodgeCurve.Evaluate(done) : _startPosition.Y;
        root.Position = at;
        if (done >= 1f) EndDodge();
    }

    void EndDodge()
    {
        if (_unit != null) _unit.IsInAction = false;
        _dodgeEnabled = false;
        if (_damageCollider != null) _damageCollider.Enabled = true;
        SlowmotionApplier.ForceEnableSlowmotion(this);
        OnDodgeEnd.Invoke();
    }
}
