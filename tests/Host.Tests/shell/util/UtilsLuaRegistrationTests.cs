using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using LuaBinding;
using Sdk.Analytics;
using TestSupport;

namespace Host.Tests.shell.util;

public sealed class UtilsLuaRegistrationTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LuaEnv _lua;

    public UtilsLuaRegistrationTests()
    {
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

    private object? Run(string chunk) => _lua.DoString(chunk).FirstOrDefault();

    [Fact]
    public void Static_services_answer_from_lua()
    {
        Assert.Equal("A", Run("return CS.Kavrogame.Zevor.LuaUtils.ConvertFromUtf32(65)"));
        Assert.Equal(".png", Run("return CS.Kavrogame.GameUtility.GetFileExtension('X.PNG')"));
        Assert.Equal("1.5K", Run("return CS.Kavrogame.Zevor.NumberUtils.GetKMBCoins(1500, 1000, '')"));
        Assert.Equal(1.0, Convert.ToDouble(Run("return CS.Kavrogame.Zevor.LuaUtils.ColorFromHtmlString('#FF0000').R")));
        var error = Assert.IsType<string>(Run("local ok, e = pcall(CS.Kavrogame.Zevor.LuaUtils.ColorFromHtmlString, 'nope'); return tostring(e)"));
        Assert.EndsWith("ArgumentException: Cannot parse [nope]", error);
    }

    [Fact]
    public void Operations_show_as_methods_of_their_first_argument()
    {
        var rect = SceneObject.CreateUI("r").RectTransform!;
        var text = SceneObject.CreateUI("t").AddComponent<Text>();
        _lua.SetGlobal("rect", rect);
        _lua.SetGlobal("label", text);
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
        Run("""
            local p = CS.Kavrogame.Zevor.DynamicProp()
            p.viplevel = 3
            p.sessionid = "s"
            CS.Sdk.Analytics.AnalyticsService.GetInstance(""):SetDynamicSuperProperties(p)
            CS.Kavrogame.Zevor.TAWraper.TrackSimple("FromLua")
            """);
        var e = Assert.Single(AnalyticsService.GetInstance("").Events);
        Assert.Equal("FromLua", e.Name);
        Assert.Equal(3, e["viplevel"]);
        Assert.Equal("s", e["sessionid"]);
    }
}
