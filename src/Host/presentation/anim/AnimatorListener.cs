using Engine.Animation;
using Engine.Scene;

namespace Kavrogame.Zevor;

/// <summary>
/// Lets a script hear the enter and exit of the states of the state machine on its object. The behaviours are
/// collected while the listener is enabled; disabling clears their callbacks (also for other listeners of the
/// same machine, which share the behaviours) and forgets them, so callbacks are set again after re-enabling.
/// </summary>
public sealed class AnimatorListener : Behaviour
{
    private Animator? m_Animator;
    private AnimatorStateMachineBehavior[]? m_StateMachineBehaviors;

    /// <summary>The state machine on the same object, looked up on first use.</summary>
    public Animator? Animator => m_Animator ??= GetComponent<Animator>();

    public void SetOnStateEnter(Action<Animator, AnimatorStateInfo, int>? callback)
    {
        foreach (var b in Collected(nameof(SetOnStateEnter))) b.SetOnStateEnter(callback);
    }

    public void SetOnStateExit(Action<Animator, AnimatorStateInfo, int>? callback)
    {
        foreach (var b in Collected(nameof(SetOnStateExit))) b.SetOnStateExit(callback);
    }

    protected override void OnEnable()
    {
        if (Animator is not { } animator)
        {
            Logger.LogError($"AnimatorListener on {Name}: no animator on the object");
            return;
        }
        m_StateMachineBehaviors = animator.GetBehaviours<AnimatorStateMachineBehavior>();
    }

    protected override void OnDisable()
    {
        if (m_StateMachineBehaviors is null) return;
        foreach (var b in m_StateMachineBehaviors)
        {
            b.SetOnStateEnter(null);
            b.SetOnStateExit(null);
        }
        m_StateMachineBehaviors = null;
    }

    private AnimatorStateMachineBehavior[] Collected(string operation) => m_StateMachineBehaviors
        ?? throw new InvalidOperationException($"AnimatorListener.{operation} on {Name}: the listener is not enabled (or has no animator), so there are no state behaviours to set");
}
