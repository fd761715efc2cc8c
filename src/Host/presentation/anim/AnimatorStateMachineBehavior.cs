using Engine.Animation;

namespace Kavrogame.Zevor;

/// <summary>A state behaviour that hands its state's enter and exit to a callback (the scripts set it through <see cref="AnimatorListener"/>).</summary>
public sealed class AnimatorStateMachineBehavior : StateMachineBehaviour
{
    private Action<Animator, AnimatorStateInfo, int>? m_OnStateEnter;
    private Action<Animator, AnimatorStateInfo, int>? m_OnStateExit;

    public void SetOnStateEnter(Action<Animator, AnimatorStateInfo, int>? callback) => m_OnStateEnter = callback;

    public void SetOnStateExit(Action<Animator, AnimatorStateInfo, int>? callback) => m_OnStateExit = callback;

    /// <summary>The engine's own handling first, then the callback.</summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        m_OnStateEnter?.Invoke(animator, stateInfo, layerIndex);
    }

    /// <summary>The callback first, then the engine's own handling.</summary>
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        m_OnStateExit?.Invoke(animator, stateInfo, layerIndex);
        base.OnStateExit(animator, stateInfo, layerIndex);
    }
}
