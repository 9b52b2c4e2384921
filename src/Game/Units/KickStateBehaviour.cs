using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Sits on the kick animation state and announces the kick point of the animation and the end of
/// the state. The kick itself is timed by <see cref="KickObjectsLogic"/>; these are for effects.
/// </summary>
public sealed class KickStateBehaviour : StateMachineBehaviour
{
    /// <summary>Normalised time of the state (0..1) at which the foot meets the door.</summary>
    [ContentField] internal float _kickTime = 0.5f;

    bool _invoked;

    public readonly GameEvent OnDoorKicked = new();
    public readonly GameEvent OnActionEnd = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _invoked = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_invoked || stateInfo.NormalizedTime < _kickTime) return;
        _invoked = true;
        OnDoorKicked.Invoke();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnActionEnd.Invoke();
}
