using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Sends a unit to a point placed in the level when its stage begins.</summary>
public sealed class UnitMoveToTarget : Component
{
    public bool _isEnabled;
    public Transform? _targetPosition;
    public UnitNavigation? _unitNavigation;

    public Transform? TargetPosition => _targetPosition;

    public void StartMoving()
    {
        if (_isEnabled && _targetPosition != null) _unitNavigation?.MoveTo(_targetPosition.Position);
    }
}
