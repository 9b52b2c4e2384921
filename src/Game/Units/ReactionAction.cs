using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>On the enemy's reaction animation state: tells the AI the reaction is over.</summary>
public sealed class ReactionAction : StateMachineBehaviour
{
    public readonly GameEvent OnAction = new();

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnAction.Invoke();
}
