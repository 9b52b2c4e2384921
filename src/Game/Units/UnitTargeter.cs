using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Moves the unit's aim point to a goal at aiming height and turns the body toward it.</summary>
public sealed class UnitTargeter : Component
{
    const float C_ARRIVAL_DISTANCE = 0.25f;

    [ContentField] internal Transform? _target;
    [ContentField] internal Transform? _unitRoot;
    /// <summary>Fraction of the remaining way the aim point covers per second of scaled time.</summary>
    [ContentField] internal float _movingSpeed = 12f;

    Vector3 _targetPosition;
    bool _enabled;
    bool _targetArrived;

    public Transform? Target => _target;
    public bool TargetArrived => _targetArrived;
    public Vector3 Goal => _targetPosition;

    protected override void Awake()
    {
        if (_target == null) return;
        var p = _target.Position;
        _target.Position = new Vector3(p.X, GameConstantValues.StandartHeight, p.Z);
    }

    public void PlaceTarget(Vector3 pos)
    {
        if (_target == null) return;
        _target.SetParent(null, worldPositionStays: true);
        _targetPosition = new Vector3(pos.X, GameConstantValues.StandartHeight, pos.Z);
        _enabled = true;
        _targetArrived = false;
    }

    protected override void Update()
    {
        if (!_enabled || _target == null) return;
        float t = Math.Clamp(_movingSpeed * Time.DeltaTime, 0f, 1f);
        var p = _target.Position;
        _target.Position = p + (_targetPosition - p) * t;
        if (_unitRoot != null)
        {
            var r0 = _unitRoot.Rotation;
            _unitRoot.LookAt(_target.Position);
            var r1 = _unitRoot.Rotation;
            // Only the turn about the vertical axis, for an upright body.
            _unitRoot.Rotation = Quaternion.Normalize(new Quaternion(r0.X, r1.Y, r0.Z, r1.W));
        }
        if (Vector3.Distance(_target.Position, _targetPosition) <= C_ARRIVAL_DISTANCE)
        {
            _enabled = false;
            _target.Position = _targetPosition;
            _targetArrived = true;
        }
    }
}
