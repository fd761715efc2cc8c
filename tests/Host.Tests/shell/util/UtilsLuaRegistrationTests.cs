/*
 * Checks that the utility classes can be used from Lua once UtilsLuaRegistration has run. The
 * constructor clears the analytics state, registers the types and then opens a Lua environment;
 * each test runs a script and checks its return values or its effect on host objects. Dispose
 * closes the environment before it clears analytics and the world.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using LuaBinding;
using Sdk.Analytics;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class UtilsLuaRegistrationTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LuaEnv _lua;

    public UtilsLuaRegistrationTests()
    {
        // Analytics instances are static, so they are cleared before and after each test;
        // otherwise events from one test would be counted in another.
        AnalyticsService.ResetAll();
        UtilsLuaRegistration.Register();
        _lua = new LuaEnv();
    }

    public void Dispose()
    {
        _lua.Dispose();
        AnalyticsService.ResetAll();
        _world.Dispose();
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns nothing.
    /// </summary>
    private object? Run(string chunk) => _lua.DoString(chunk).FirstOrDefault();

    [Fact]
    public void Static_services_answer_from_lua()
    {
        Assert.Equal("A", Run("return CS.Kavrogame.Zevor.LuaUtils.ConvertFromUtf32(65)"));
        Assert.Equal(".png", Run("return CS.Kavrogame.GameUtility.GetFileExtension('X.PNG')"));
        Assert.Equal("1.5K", Run("return CS.Kavrogame.Zevor.NumberUtils.GetKMBCoins(1500, 1000, '')"));
        // Converted first, so the check does not depend on which numeric type Lua hands back.
        Assert.Equal(1.0, Convert.ToDouble(Run("return CS.Kavrogame.Zevor.LuaUtils.ColorFromHtmlString('#FF0000').R")));
        // pcall turns the host exception into a Lua error value. Only the end of its text is
        // compared, as other text may come before the exception's name.
        var error = Assert.IsType<string>(Run("local ok, e = pcall(CS.Kavrogame.Zevor.LuaUtils.ColorFromHtmlString, 'nope'); return tostring(e)"));
        Assert.EndsWith("ArgumentException: Cannot parse [nope]", error);
    }

    [Fact]
    public void A_restart_leaves_no_dead_will_render_listener()
    {
        // Without a filter it records only messages written on this thread, so the steps have to
        // run here too.
        using var log = new LogCapture();
        Run("CS.Kavrogame.Zevor.LuaUtils.AddWillRenderCanvasesListener(function() calls = (calls or 0) + 1 end)");
        // Added and taken out again by the script: nothing left for the restart to release.
        Run("local f = function() end; local U = CS.Kavrogame.Zevor.LuaUtils; U.AddWillRenderCanvasesListener(f); U.RemoveWillRenderCanvasesListener(f)");
        _world.Step();
        Assert.Equal(1L, Run("return calls"));

        // Closes the environment while its first listener is still attached, as a restart would.
        // Teardown disposes it a second time, so repeated disposal has to be harmless.
        _lua.Dispose();
        using var next = new LuaEnv();
        next.DoString("CS.Kavrogame.Zevor.LuaUtils.AddWillRenderCanvasesListener(function() calls = (calls or 0) + 1 end)");
        _world.Step(2);

        // Two steps give two calls, all from the new environment's own listener.
        Assert.Equal(2L, next.DoString("return calls").Single());
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains("Lua environment was disposed", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Operations_show_as_methods_of_their_first_argument()
    {
        var rect = SceneObject.CreateUI("r").RectTransform!;
        var text = SceneObject.CreateUI("t").AddComponent<Text>();
        _lua.SetGlobal("rect", rect);
        _lua.SetGlobal("label", text);
        // These are static functions whose first argument is the widget, so scripts may call them
        // with a colon on the object itself.
        Run("rect:SetWidth(30); rect:SetHeight(40); label:SetKMBCoins(2300000, 0, '$')");
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal("$2.3M", text.Value);
        Run("label:SetFormattedInteger(1234567)");
        Assert.Equal("1,234,567", text.Value);
    }

    [Fact]
    public void Scripts_register_a_dynamic_record_and_track()
    {
        _world.World.BindMainThread();
        // The record is set before tracking, because its values are expected on the event that
        // follows.
        Run("""
            local p = CS.Kavrogame.Zevor.DynamicProp()
            p.viplevel = 3
            p.sessionid = "s"
            CS.Sdk.Analytics.AnalyticsService.GetInstance(""):SetDynamicSuperProperties(p)
            CS.Kavrogame.Zevor.TAWraper.TrackSimple("FromLua")
            """);
        // Exactly one event is expected, which relies on the reset in the constructor.
        var e = Assert.Single(AnalyticsService.GetInstance("").Events);
        Assert.Equal("FromLua", e.Name);
        Assert.Equal(3, e["viplevel"]);
        Assert.Equal("s", e["sessionid"]);
    }
}
