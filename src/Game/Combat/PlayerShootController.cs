using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Turns a tap into a shot: the tapped world point becomes the aim point, and the gun in hand
/// fires once the aim point has arrived. Each tap replaces the pending shot.
/// </summary>
public sealed class PlayerShootController : Component
{
    [ContentField] Camera? _camera;
    [ContentField] internal PlayerInput? _playerInput;
    [ContentField] internal WeaponManager? _weaponManager;
    [ContentField] internal UnitTargeter? _unitTargeter;

    Vector3 _targetPos;
    Sequence? _shootingRoutine;
    readonly Action<PointerEventData> _onClicked;
    readonly Func<bool> _aimArrived;
    readonly Sequence _shot;

    /// <summary>Taps are ignored while false.</summary>
    public bool IsEnabled;

    public PlayerShootController()
    {
        _onClicked = OnClicked;
        // Made once: a lambda in the routine would be a new delegate at every shot.
        _aimArrived = () => _unitTargeter!.TargetArrived;
        _shot = Sequence.Reusable(this, new WaitThen(Fire) { Wait = Wait.Until(_aimArrived) });
    }

    /// <summary>The point of the pending (or last) shot.</summary>
    public Vector3 TargetPosition => _targetPos;
    public bool HasPendingShot => _shootingRoutine is { IsRunning: true };

    protected override void Awake()
    {
        IsEnabled = true;
        _playerInput?.OnClickedEvent.AddListener(_onClicked);
    }

    protected override void OnDestroy() => _playerInput?.OnClickedEvent.RemoveListener(_onClicked);

    public void EnableShooting() => IsEnabled = true;
    public void DisableShooting() => IsEnabled = false;

    void OnClicked(PointerEventData eventData)
    {
        if (!IsEnabled || _unitTargeter == null) return;
        var camera = _camera ?? Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        if (!Physics.Raycast(ray, out var hit)) return;
        float h = GameConstantValues.StandartHeight;
        _targetPos = new Vector3(hit.Point.X, h, hit.Point.Z);
        _unitTargeter.PlaceTarget(_targetPos);
        _shootingRoutine = RestartSequence(_shot);
    }

    void Fire()
    {
        // A refused shot (cooldown, reload) is simply lost.
        _weaponManager?.Shoot(_targetPos);
        _shootingRoutine = null;
    }
}
