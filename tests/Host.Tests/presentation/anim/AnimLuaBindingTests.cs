/*
 * Drives the animation helpers and the animator listener from Lua chunks to check that the
 * bindings pass arguments, results, callbacks and errors across correctly. Each test builds its
 * scene objects in C#, hands them to Lua as globals, runs a chunk and then compares the returned
 * values or the C# state. The world advances 0.25 seconds a step, so the expected times follow
 * from the number of steps.
 */
using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Scene;
using Kavrogame;
using Kavrogame.Zevor;
using LuaBinding;
using TestSupport;

namespace Host.Tests.presentation.anim;

public sealed class AnimLuaBindingTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);
    private readonly LuaEnv _env;

    public AnimLuaBindingTests()
    {
        HostLuaRegistration.EnsureRegistered();
        _env = new LuaEnv();
        // The first frame lasts no time, so it is spent here and later steps count in full.
        _t.Step();
    }

    public void Dispose()
    {
        _env.Dispose();
        _t.Dispose();
    }

    private static SkeletonGraphic MakeGraphic()
    {
        var graphic = SceneObject.CreateUI("coin").AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "move";
        graphic.StartingLoop = true;
        // Assigning the asset gives the graphic its animation state without a step, so the chunks
        // can play animations straight away.
        graphic.SkeletonDataAsset = new SkeletonDataAsset("coin", SkeletonFixture.Data());
        return graphic;
    }

    [Fact]
    public void The_six_operations_are_methods_of_the_graphic_in_lua()
    {
        var graphic = MakeGraphic();
        _env.SetGlobal("coin", graphic);
        var results = _env.DoString("""
            local played = coin:PlaySpineAnimation("spin", false)
            local default = coin:PlayDefaultAnimation()
            coin:PlayDefaultAnimationAtRandomTime()
            local queued = coin:AddSpineAnimation("spin", true)
            local delayed = coin:AddSpineAnimation("fade", false, 0.5)
            local tween = coin:DOFade(0, 1)
            tween:SetEase(CS.Engine.Animation.Tweens.Ease.Linear)
            coin:ResetAnimation()
            return played, default, queued, delayed, tween.IsActive, coin.StartingAnimation
            """);
        // Floats are widened so they compare with the double literals. The fourth value, 2.5, is
        // the 2 seconds of "fade" plus the 0.5 delay. The tween's state is read after
        // ResetAnimation, so true shows that the reset leaves tweens running.
        Assert.Equal([0.5, 1.0, 0.5, 2.5, true, "move"], results.Select(r => r is float f ? (double)f : r).ToArray());
        Assert.Equal(("move", 0f), (graphic.AnimationState!.GetCurrent(0)!.Animation.Name, graphic.AnimationState.GetCurrent(0)!.TrackTime));
        Assert.Null(graphic.AnimationState.GetCurrent(0)!.Next); // the reset cleared the queue
        // Two steps make 0.5 of the fade's 1 second, and the linear ease puts alpha half way to 0.
        _t.Step(2);
        Assert.Equal(0.5f, graphic.Color.A, 4);
    }

    [Fact]
    public void A_runtime_failure_reaches_lua_as_an_error_with_its_message()
    {
        _env.SetGlobal("coin", MakeGraphic());
        // The C# exception for the unknown name must arrive as a script error that keeps its
        // message.
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("coin:PlaySpineAnimation('nope', true)"));
        Assert.Contains("no animation nope", error.Message);
    }

    [Fact]
    public void The_listener_setters_take_lua_functions_that_hear_machine_state_and_layer()
    {
        var controller = new AnimatorController("window");
        var layer = controller.AddLayer("Base");
        // Each state carries its own behaviour, through which the listener's callbacks are
        // reached.
        layer.AddState("OpenAnimation", 0.5f).AddBehaviour<AnimatorStateMachineBehavior>();
        layer.AddState("CloseAnimation", 0.5f).AddBehaviour<AnimatorStateMachineBehavior>();
        var animator = new SceneObject("window").AddComponent<Animator>();
        animator.Controller = controller;
        var listener = animator.SceneObject.AddComponent<AnimatorListener>();
        _env.SetGlobal("listener", listener);
        _env.DoString("""
            heard = {}
            listener:SetOnStateEnter(function(machine, info, layer)
                heard[#heard + 1] = "enter " .. tostring(info:IsName("OpenAnimation")) .. " " .. layer .. " " .. tostring(machine == listener.Animator)
            end)
            listener:SetOnStateExit(function(machine, info, layer)
                heard[#heard + 1] = "exit " .. info.NormalizedTime
            end)
            """);
        // Three steps let the 0.5 second state run out, so the exit caused by Play reports a
        // normalized time of 1, which Lua writes as "1.0".
        _t.Step(3);
        _env.DoString("listener.Animator:Play('CloseAnimation', 0, 0)");
        _t.Step();
        var heard = _env.DoString("return table.concat(heard, ', ')")[0];
        Assert.Equal("enter true 0 true, exit 1.0, enter false 0 true", heard);

        listener.Enabled = false;
        // A disabled listener refuses the setter, and the refusal also reaches Lua as a script
        // error.
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("listener:SetOnStateEnter(function() end)"));
        Assert.Contains("not enabled", error.Message);
    }
}
