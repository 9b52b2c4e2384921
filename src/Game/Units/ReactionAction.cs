using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>On the enemy's reaction animation state: tells the AI the reaction is over.</summary>
public sealed class ReactionAction : StateMachineBehaviour
{
    // Its enemy listens once its room shows, mid-level: room for that from the start.
    public readonly GameEvent OnAction = new(1);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnAction.Invoke();
}
