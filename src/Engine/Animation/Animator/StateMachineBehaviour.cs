namespace Engine.Animation;

/// <summary>
/// Code attached to a state of an <see cref="AnimatorController"/>. Each <see cref="Animator"/> makes its own
/// instances, so fields are per machine; the hooks run inside the animator's update, in layer order. Main thread only.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state became current (after the previous state's exit).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each animator update while the state is current, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state stops being current.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
