using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Runs the player's kick: walk to the object's kick position if asked, play the kick, kick the
/// object at the kick moment, let the animation finish and walk on. A kick also starts when the
/// kicker's trigger volume touches a door or chest on the way somewhere else.
/// </summary>
public sealed class KickObjectsLogic : Component, ITriggerHandler
{
    public const string C_ANIMATOR_KICK_TRIGGER_NAME = "DoorKick";
    public const string C_STAGE_DOOR_TAG = "StageDoor";
    public const string C_CHEST_TAG = "Chest";

    [ContentField] internal Unit? _unit;
    /// <summary>Seconds from the kick trigger to the kick moment.</summary>
    [ContentField] internal float _doorKickDelay = 0.35f;
    /// <summary>Seconds from the kick trigger to the end of the kick; not less than the delay.</summary>
    [ContentField] internal float _doorKickDuration = 0.8f;

    Animator? _unitAnimator;
    bool _inAction;
    KickableObject? _targetObject;
    Sequence? _kickRoutine;
    // The walk's wait reads the field: no closure per kick.
    UnitNavigation? _walk;
    Func<bool>? _walkArrived;

    public bool KickFinished { get; private set; }
    public bool InAction => _inAction;
    public KickableObject? TargetObject => _targetObject;

    protected override void Awake()
    {
        _unitAnimator = _unit?.Animator;
        _walkArrived = () => _walk!.TargetArrived;
    }

    /// <summary>Walks to <paramref name="door"/> and kicks it, replacing any kick under way.</summary>
    public void KickObject(KickableObject door)
    {
        ArgumentNullException.ThrowIfNull(door);
        StopSequence(_kickRoutine);
        _targetObject = door;
        _kickRoutine = StartSequence(KickDoorRoutine(moveToDoor: true));
    }

    /// <summary>Kicks the current target now; for animation events.</summary>
    public void KickAction() => _targetObject?.KickObject();

    public void OnTriggerEnter(Collider other)
    {
        if (_inAction) return;
        if (!other.CompareTag(C_STAGE_DOOR_TAG) && !other.CompareTag(C_CHEST_TAG)) return;
        var kickable = other.SceneObject.GetComponent<KickableObject>();
        if (kickable == null || _targetObject != null) return;
        // A door that may not be kicked yet is walked past: pausing here would leave the
        // character standing with nothing to resume the walk.
        if (!kickable.CanBeKicked) return;
        _unit?.Navigation?.Pause();
        StopSequence(_kickRoutine);
        _targetObject = kickable;
        _kickRoutine = StartSequence(KickDoorRoutine(moveToDoor: false));
    }

    public void OnTriggerExit(Collider other) { }

    IEnumerator<Wait> KickDoorRoutine(bool moveToDoor)
    {
        var target = _targetObject;
        if (target == null || !target.CanBeKicked) yield break;
        KickFinished = false;
        _inAction = true;

        var navigation = _unit?.Navigation;
        if (moveToDoor && navigation != null)
        {
            // a replaced kick from a contact may have left the walk paused; a paused walk never arrives
            if (navigation.IsPaused) navigation.Resume();
            navigation.MoveTo(target.KickPosition);
            _walk = navigation;
            yield return Wait.Until(_walkArrived!);
        }

        if (_unit != null) _unit.IsInAction = true;
        _unitAnimator?.SetTrigger(C_ANIMATOR_KICK_TRIGGER_NAME);
        yield return Wait.Seconds(_doorKickDelay);

        target.KickObject();
        if (_unit != null) _unit.IsInAction = false;
        yield return Wait.Seconds(_doorKickDuration - _doorKickDelay);

        StopAction();
    }

    void StopAction()
    {
        if (_targetObject != null && !_targetObject.IsKicked) _targetObject.KickObject();
        _inAction = false;
        KickFinished = true;
        _targetObject = null;
        _unit?.Navigation?.Resume();
    }
}
