using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Sends a unit to a point placed in the level when its stage begins.</summary>
public sealed class UnitMoveToTarget : Component
{
    [ContentField] bool _isEnabled;
    [ContentField] internal Transform? _targetPosition;
    [ContentField] UnitNavigation? _unitNavigation;

    public Transform? TargetPosition => _targetPosition;

    public void StartMoving()
    {
        if (_isEnabled && _targetPosition != null) _unitNavigation?.MoveTo(_targetPosition.Position);
    }
}
