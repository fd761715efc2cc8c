/*
 * Checks AnimatorListener, which passes state enter and exit events of the Animator on its object
 * to callbacks. The callbacks live on the behaviours attached to the states, so two listeners on
 * one object share them, and disabling either clears them for both. Tests set callbacks before the
 * step that enters a state, then step the world or call Play and read what was heard.
 */
using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Scene;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.presentation.anim;

public sealed class AnimatorListenerTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);

    public AnimatorListenerTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes an animator with two half-second states. "OpenAnimation" is added first and is entered
    /// without a Play call, so a callback set before the first step hears it.
    /// </summary>
    private static Animator MakeWindow()
    {
        var controller = new AnimatorController("window");
        var layer = controller.AddLayer("Base");
        layer.AddState("OpenAnimation", 0.5f).AddBehaviour<AnimatorStateMachineBehavior>();
        layer.AddState("CloseAnimation", 0.5f).AddBehaviour<AnimatorStateMachineBehavior>();
        var animator = new SceneObject("window").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Callbacks_get_the_machine_the_state_info_and_the_layer_on_enter_and_exit()
    {
        var animator = MakeWindow();
        var listener = animator.SceneObject.AddComponent<AnimatorListener>();
        var heard = new List<string>();
        listener.SetOnStateEnter((a, info, layer) => heard.Add($"enter {(info.IsName("OpenAnimation") ? "open" : "close")} {layer} {ReferenceEquals(a, animator)}"));
        listener.SetOnStateExit((_, info, _) => heard.Add($"exit {info.NormalizedTime}"));

        _t.Step(3);
        // Leaves the finished open state, which gives the exit at normalized time 1, and then
        // enters the close state.
        animator.Play("CloseAnimation");
        _t.Step();

        Assert.Equal(["enter open 0 True", "exit 1", "enter close 0 True"], heard);
        Assert.Same(animator, listener.Animator);
    }

    [Fact]
    public void Disabling_one_listener_clears_the_callbacks_it_shares_with_another_and_they_must_be_set_again()
    {
        var animator = MakeWindow();
        var first = animator.SceneObject.AddComponent<AnimatorListener>();
        var second = animator.SceneObject.AddComponent<AnimatorListener>();
        var heard = 0;
        second.SetOnStateEnter((_, _, _) => heard++);

        // The callback was set through the second listener, which stays enabled, yet disabling the
        // first removes it. The step below enters the open state and nothing is heard.
        first.Enabled = false;
        _t.Step();
        Assert.Equal(0, heard);

        first.Enabled = true;
        // Enabling does not bring the old callback back. The open state has been entered by now,
        // so the count of 1 comes from entering the close state.
        first.SetOnStateEnter((_, _, _) => heard++);
        animator.Play("CloseAnimation");
        _t.Step();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Setting_a_callback_while_disabled_installs_nothing_and_says_why()
    {
        var animator = MakeWindow();
        var listener = animator.SceneObject.AddComponent<AnimatorListener>();
        listener.Enabled = false;
        var heard = 0;

        var error = Assert.Throws<InvalidOperationException>(() => listener.SetOnStateEnter((_, _, _) => heard++));
        Assert.Contains("not enabled", error.Message);
        Assert.Throws<InvalidOperationException>(() => listener.SetOnStateExit((_, _, _) => heard++));

        // These steps enter the open state, so a callback installed despite the exception would
        // raise the count.
        _t.Step(2);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void The_behaviour_runs_its_own_handling_around_the_callbacks()
    {
        var behaviour = new AnimatorStateMachineBehavior();
        var order = new List<string>();
        behaviour.SetOnStateEnter((_, _, _) => order.Add("enter"));
        behaviour.SetOnStateExit((_, _, _) => order.Add("exit"));
        var animator = MakeWindow();
        // The behaviour is called by hand with a default state info and is not attached to the
        // animator, so no world step is needed.
        behaviour.OnStateEnter(animator, default, 0);
        behaviour.OnStateExit(animator, default, 0);
        Assert.Equal(["enter", "exit"], order);
    }
}
