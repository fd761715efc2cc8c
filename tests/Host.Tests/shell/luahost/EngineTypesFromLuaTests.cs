/*
 * Builds a small UI tree entirely from Lua through the CS namespace, then finds it again from C#
 * and fires the button's click. This shows that components added with typeof are the engine's own
 * and that a Lua function works as an event listener. The bindings are registered in the
 * constructor, before the test creates its LuaEnv.
 */
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using LuaBinding;
using TestSupport;

namespace Host.Tests.shell.luahost;

public sealed class EngineTypesFromLuaTests : IDisposable
{
    private readonly TestWorld _t = new();

    public EngineTypesFromLuaTests() => HostLuaRegistration.EnsureRegistered();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_script_builds_a_labelled_button_and_reacts_to_its_click()
    {
        using var env = new LuaEnv();
        env.DoString("""
            local UI = CS.Engine.UI
            local root = CS.Engine.Scene.SceneObject.CreateUI("Hud")
            root:AddComponent(typeof(UI.Canvas))
            local obj = CS.Engine.Scene.SceneObject.CreateUI("Play", root.Transform)
            obj.RectTransform.SizeDelta = CS.System.Numerics.Vector2(200, 60)
            obj:AddComponent(typeof(UI.Image)).Color = CS.Engine.Assets.Color(1, 0.5, 0, 1)
            local label = CS.Engine.Scene.SceneObject.CreateUI("Label", obj.Transform):AddComponent(typeof(UI.Text))
            label.Value = "Play"
            label.Alignment = UI.TextAnchor.MiddleCenter
            local button = obj:AddComponent(typeof(UI.Button))
            button.OnClick:AddListener(function() label.Value = "Clicked" end)
            """);
        _t.Step();
        var play = SceneObject.Find("Play")!;
        // The listener is a Lua closure over the local label, so the environment must still be
        // alive here; its using scope lasts to the end of the test.
        play.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Clicked", play.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
