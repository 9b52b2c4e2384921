namespace Roombreak.Engine;

/// <summary>
/// Code on an animator state. Each animator makes one instance per listed behaviour per state, when
/// its controller is set. Calls, all from the animator's update:
/// <list type="bullet">
/// <item><see cref="OnStateEnter"/> when a state starts playing: at the start of the transition
/// into it (or at once for an instant switch and for a layer's default state on the first update);</item>
/// <item><see cref="OnStateUpdate"/> every update while it plays, also while fading in or out;</item>
/// <item><see cref="OnStateExit"/> when it stops: at the end of the transition out of it. So a new
/// state enters before the old one exits, also for an instant switch.</item>
/// </list>
/// Exceptions are logged and go no further.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>When the state starts playing.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>Each frame the state plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>When the state stops playing.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A behaviour listed on a state: its type and the field values content gives it.</summary>
public sealed class StateBehaviourDefinition
{
    readonly List<(System.Reflection.MemberInfo Member, Func<object?> Value)> _fields;

    internal StateBehaviourDefinition(Type type, List<(System.Reflection.MemberInfo, Func<object?>)> fields)
    {
        Type = type;
        _fields = fields;
    }

    /// <summary>The behaviour type made for each play.</summary>
    public Type Type { get; }

    internal StateMachineBehaviour Create()
    {
        var b = (StateMachineBehaviour)Activator.CreateInstance(Type, nonPublic: true)!;
        foreach (var (member, value) in _fields)
        {
            switch (member)
            {
                case System.Reflection.FieldInfo f: f.SetValue(b, value()); break;
                case System.Reflection.PropertyInfo p: p.SetValue(b, value()); break;
            }
        }
        return b;
    }
}
