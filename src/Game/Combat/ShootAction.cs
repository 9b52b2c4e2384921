using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>On a shooting animation state: reports its start, and its end once it played far enough.</summary>
public sealed class ShootAction : StateMachineBehaviour
{
    /// <summary>Fraction of the state's normalised time that must have played for its end to count (0..1).</summary>
    [ContentField] float _exitTime;

    public readonly GameEvent<ShootAction> OnActionStart = new();
    public readonly GameEvent<ShootAction> OnActionEnd = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnActionStart.Invoke(this);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.NormalizedTime >= _exitTime) OnActionEnd.Invoke(this);
    }
}
