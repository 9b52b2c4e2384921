using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>On a hit-reaction animation state: reports when it begins and ends.</summary>
public sealed class DamageState : StateMachineBehaviour
{
    public readonly GameEvent<DamageState> OnActionStart = new();
    public readonly GameEvent<DamageState> OnActionEnd = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnActionStart.Invoke(this);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnActionEnd.Invoke(this);
}
