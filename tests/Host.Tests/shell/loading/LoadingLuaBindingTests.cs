/*
 * Calls the loading bar and the progress bar from Lua chunks and compares what the scripts see
 * with the C# objects. Each test gets its own LoadingBed and LuaEnv; objects enter Lua as globals,
 * and frames are stepped from C# between chunks so that callbacks written in Lua can fire. The
 * constructor registers the bindings before it creates the environment, then steps once so the bar
 * has its step count.
 */
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Kavrogame.Zevor;
using LuaBinding;

namespace Host.Tests.shell.loading;

/// <summary>The loading bar's and the progress bar's members, called from real Lua.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadingLuaBindingTests : IDisposable
{
    private readonly LoadingBed _bed = new();
    private readonly LuaEnv _env;

    public LoadingLuaBindingTests()
    {
        HostLuaRegistration.EnsureRegistered();
        _env = new LuaEnv();
        _bed.Step();
    }

    /// <summary>
    /// The Lua environment goes first, while the scene objects its globals refer to still exist.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        _bed.Dispose();
    }

    [Fact]
    public void The_scripts_fill_the_bar_hear_the_mark_and_the_finish_and_reset_it()
    {
        _env.SetGlobal("bar", _bed.Bar);
        // The finish callback stores IsLoadingFinished() instead of a plain true, so the wait
        // below ends only if the bar already counts as finished when it calls the script.
        _env.DoString("""
            bar.OnLoadingFinishedCallback = function() finished = bar:IsLoadingFinished() end
            bar.speedupFactor = 2
            bar.intervalFactor = 4
            bar.firstOpen = true
            bar:SetSlider(1, function() marked = true end)
            """);
        _bed.StepUntil(() => _env.DoString("return finished")[0] is true, "the finish heard in Lua");
        var seen = _env.DoString("""
            return marked, bar.firstOpen, bar.speedupFactor, bar.intervalFactor, bar.tips.Value,
                bar.hotFixTips ~= nil, bar.timerList ~= nil, bar.actionList.Count
            """);
        // Floats are widened to double so they compare with the expected literals; the count
        // arrives as a 64-bit integer, hence 0L.
        Assert.Equal([true, false, 2.0, 4.0, _bed.Tips.Value, true, true, 0L], seen.Select(v => v is float f ? (double)f : v).ToArray());
        Assert.Equal(_bed.Bar.flySpeed * 2, _bed.Bar.realFlySpeed);

        _env.DoString("bar:OnReset() bar:RefreshPool() bar:SetSlider(0.5)");
        Assert.False(_bed.Bar.IsLoadingFinished());
        // The first finish is over, so the reset starts from empty and 0.5 asks for half of the
        // steps.
        Assert.Equal(_bed.Bar.iconMaxCount / 2, _bed.Bar.iconAmout);
        _env.DoString("bar:LoadingFinish()");
        Assert.True(_bed.Bar.IsLoadingFinished());
    }

    [Fact]
    public void The_timer_list_is_opaque_and_the_tip_widgets_are_the_scenes()
    {
        _env.SetGlobal("bar", _bed.Bar);
        Assert.Same(_bed.Tips, _env.DoString("return bar.tips")[0]);
        Assert.Same(_bed.HotFixTips, _env.DoString("return bar.hotFixTips")[0]);
        Assert.Same(_bed.Bar.timerList, _env.DoString("return bar.timerList")[0]);
        // The list passes through Lua and comes back as the same object, but reading a member of
        // it raises a script error that names the member.
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("return bar.timerList.Count"));
        Assert.Contains("Count", error.Message);
        // What the bar does not list stays out of reach.
        Assert.Throws<LuaScriptException>(() => _env.DoString("return bar.iconMaxCount"));
    }

    [Fact]
    public void The_progress_bar_moves_from_lua_and_reports_its_arrival()
    {
        var obj = SceneObject.CreateUI("Progress");
        obj.AddComponent<Slider>();
        var progress = obj.AddComponent<ProgressBar>();
        _env.SetGlobal("progress", progress);
        // ForceSetProgress reports 0.25 at once. The speed of 1000 then covers the way to 0.5
        // within one frame, which makes the second report.
        _env.DoString("""
            reached = {}
            progress.OnFinish = function(p) reached[#reached + 1] = p end
            progress.Speed = 0
            progress:ForceSetProgress(0.25)
            shown = progress.DisplayProgress
            progress.Progress = 0.5
            progress.Speed = 1000
            """);
        _bed.Step();
        var seen = _env.DoString("return shown, progress.DisplayProgress, progress.Progress, progress.Speed, #reached, reached[1], reached[2]");
        Assert.Equal([0.25, 0.5, 0.5, 1000.0, 2L, 0.25, 0.5], seen.Select(v => v is float f ? (double)f : v).ToArray());
    }
}
