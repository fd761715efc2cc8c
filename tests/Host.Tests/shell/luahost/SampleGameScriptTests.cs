/*
 * Runs the sample game's real scripts through LuaManager, with SampleScripts supplying the loader,
 * and checks the result in the scene. The loader must be set before OnInit, and StartGame must run
 * before the first screen can be looked up.
 */
using System.Text;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.luahost;

/// <summary>The sample game's own scripts, run as the host runs them.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SampleGameScriptTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose()
    {
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        _t.Dispose();
    }

    [Fact]
    public void Common_main_binds_the_ticks_and_game_main_draws_its_first_screen()
    {
        _t.World.BindMainThread();
        var manager = LuaManager.Instance;
        manager.customLoader = SampleScripts.Loader();
        manager.OnInit();
        manager.StartGame();
        _t.Step(2);

        // Unlike a main script without FixedUpdate, the sample binds all three ticks. The objects
        // below are found by name, so renaming them in the scripts breaks this test.
        var updater = manager.GetComponent<LuaUpdater>()!;
        Assert.NotNull(updater.luaUpdate);
        Assert.NotNull(updater.luaLateUpdate);
        Assert.NotNull(updater.luaFixedUpdate);
        Assert.NotNull(SceneObject.Find("GameRoot")!.GetComponent<Canvas>());
        Assert.Equal("quality: 0", SceneObject.Find("QualityLabel")!.GetComponent<Text>()!.Value);
        Assert.NotNull(SceneObject.Find("RestartButton")!.GetComponent<Button>());
    }
}
