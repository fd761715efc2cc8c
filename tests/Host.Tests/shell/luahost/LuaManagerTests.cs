/*
 * Tests the life of LuaManager: start, per-frame ticks, application events, script loading, error
 * logging, disposal and restart. Scripts come from an in-memory dictionary through customLoader,
 * and they record what reaches them in Lua globals that Eval reads back. Start sets the loader,
 * then calls OnInit, then optionally StartGame, and that order matters because initialisation
 * already loads Common.Main. Log output is captured in a list through a static event, so Dispose
 * must detach the handler.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Scene;
using Kavrogame;
using LuaBinding;
using TestSupport;

namespace Host.Tests.shell.luahost;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<(string Text, LogType Type)> _logs = [];
    /// <summary>
    /// Keys are module names with dots turned into slashes plus ".lua". Common/Main.lua defines
    /// Update and LateUpdate but no FixedUpdate, which the tick test relies on.
    /// </summary>
    private readonly Dictionary<string, string> _scripts = new()
    {
        ["Common/Main.lua"] = """
            calls = {}
            function Update(dt, unscaled) calls[#calls + 1] = "update" end
            function LateUpdate() calls[#calls + 1] = "late" end
            """,
        ["GameMain.lua"] = """
            GameMain = { events = {} }
            function GameMain.Start() GameMain.started = true end
            function GameMain.OnApplicationQuit() table.insert(GameMain.events, "quit") end
            function GameMain.OnApplicationFocus(f) table.insert(GameMain.events, "focus " .. tostring(f)) end
            function GameMain.OnApplicationPause(p) table.insert(GameMain.events, "pause " .. tostring(p)) end
            """,
        ["Counter.lua"] = "runs = (runs or 0) + 1",
    };

    public LuaManagerTests()
    {
        _t.World.BindMainThread();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // MessageReceived is static: without this removal, the handler would keep this instance
        // reachable and go on collecting the logs of later tests.
        Log.MessageReceived -= OnLog;
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        _t.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => _logs.Add((text, type));

    private LuaManager Start(bool startGame = true)
    {
        _t.World.BindMainThread();
        var manager = LuaManager.Instance;
        // The dictionary is read at each lookup, so a test may replace a script before calling
        // Start. "Common.Main" becomes "Common/Main.lua"; an unknown name returns null, meaning
        // the loader has nothing for it.
        manager.customLoader = (ref string name) =>
            _scripts.TryGetValue(name.Replace('.', '/') + ".lua", out var s) ? Encoding.UTF8.GetBytes(s) : null;
        manager.OnInit();
        if (startGame) manager.StartGame();
        return manager;
    }

    /// <summary>
    /// Returns the first result, or null both for a Lua nil and for an empty result array.
    /// </summary>
    private static object? Eval(LuaManager m, string expression) => m.DoString("return " + expression, "test").FirstOrDefault();

    [Fact]
    public void Safe_do_string_logs_one_error_with_the_script_text_and_returns()
    {
        var m = Start();
        // Drops whatever startup logged, so that the count covers this one call.
        _logs.Clear();
        m.SafeDoString("this is not lua");
        var error = Assert.Single(_logs, l => l.Type == LogType.Error);
        Assert.Contains(LuaManager.ScriptExceptionPrefix, error.Text);
        Assert.Contains("this is not lua", error.Text);
        Assert.Contains(nameof(Safe_do_string_logs_one_error_with_the_script_text_and_returns), error.Text); // the caller's stack
    }

    [Fact]
    public void Application_events_reach_the_scripts_only_after_the_game_started()
    {
        var m = Start(startGame: false);
        // Focus and pause change before the game starts. The zero count after StartGame shows that
        // these events were dropped and not held back for later delivery. They also leave the
        // world unfocused and paused, so the calls further down are real changes.
        _t.World.App.SetFocus(_t.World, false);
        _t.World.App.SetPaused(_t.World, true);
        m.StartGame();
        Assert.Equal(true, Eval(m, "GameMain.started"));
        Assert.Equal(0L, Eval(m, "#GameMain.events"));

        _t.World.App.SetPaused(_t.World, false);
        _t.World.App.SetFocus(_t.World, true);
        Assert.Equal("pause false,focus true", Eval(m, "table.concat(GameMain.events, ',')"));
    }

    [Fact]
    public void Missing_fixed_update_leaves_that_tick_unbound_and_the_others_run_every_frame()
    {
        var m = Start();
        _t.Step(2);
        // Two steps give two update and late pairs, in that order within each frame.
        Assert.Equal("update,late,update,late", Eval(m, "table.concat(calls, ',')"));
        var updater = m.GetComponent<LuaUpdater>()!;
        Assert.Null(updater.luaFixedUpdate);
    }

    [Fact]
    public void Reload_script_runs_the_module_again()
    {
        var m = Start();
        // Loading a module twice runs it once, so runs stays 1. ReloadScript executes it again in
        // the same environment, where the global survives and becomes 2.
        m.LoadScript("Counter");
        m.LoadScript("Counter");
        Assert.Equal(1L, Eval(m, "runs"));
        m.ReloadScript("Counter");
        Assert.Equal(2L, Eval(m, "runs"));
    }

    [Fact]
    public void A_failing_tick_is_logged_every_frame_with_its_prefix()
    {
        // Must be replaced before Start, because initialisation loads this script.
        _scripts["Common/Main.lua"] = "function Update() error('tick broke') end";
        Start();
        _logs.Clear();
        _t.Step(2);
        var errors = _logs.Where(l => l.Type == LogType.Error).ToList();
        // Two frames give two errors, so a failing tick stays bound and is called again in the
        // next frame.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("luaUpdate err : ", e.Text));
        Assert.Contains("tick broke", errors[0].Text);
    }

    [Fact]
    public void After_dispose_nothing_reaches_the_scripts_until_a_restart_and_a_new_start()
    {
        var m = Start();
        m.Dispose();
        Assert.False(m.HasGameStart);
        Assert.Null(m.GetLuaEnv());
        // Paused while no environment exists. After the restart the list holds just "pause false",
        // so this event was neither delivered nor queued.
        _t.World.App.SetPaused(_t.World, true);
        _t.Step();
        Assert.Empty(m.DoString("return 1", "x"));

        // Restart brings back an environment but not the started state; without StartGame the
        // events below would not reach the scripts.
        m.Restart();
        m.StartGame();
        _t.World.App.SetPaused(_t.World, false);
        Assert.Equal("pause false", Eval(m, "table.concat(GameMain.events, ',')"));
    }

    [Fact]
    public void Dispose_and_restart_asked_for_from_inside_lua_wait_for_the_call_to_return()
    {
        var m = Start();
        var before = m.GetLuaEnv()!;
        // The script asks for a restart while its own chunk is still running. The old environment
        // has to survive until the chunk returns, so the assignment after the call executes there,
        // and the global is absent from the new environment.
        m.SafeDoString("CS.Kavrogame.LuaManager.Instance:Restart(); after = 'still running'");
        Assert.True(before.IsDisposed);
        var after = m.GetLuaEnv()!;
        Assert.NotSame(before, after);
        Assert.Null(Eval(m, "after")); // the new environment ran Common.Main only
        // No frame has been stepped since the restart, so the fresh calls table is empty and
        // concatenates to an empty string.
        Assert.Equal("", Eval(m, "table.concat(calls, ',')"));
        Assert.DoesNotContain(_logs, l => l.Type == LogType.Error);

        m.SafeDoString("CS.Kavrogame.LuaManager.Instance:Dispose(); x = 1");
        Assert.True(after.IsDisposed);
        Assert.Null(m.GetLuaEnv());
    }

    [Fact]
    public void Destroying_the_manager_disposes_the_environment()
    {
        var m = Start();
        // Taken before the destruction, since the environment must be examined after its manager
        // is gone.
        var env = m.GetLuaEnv()!;
        EngineObject.Destroy(m.SceneObject);
        _t.Step();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void Pb_and_rapidjson_are_built_in()
    {
        var m = Start();
        // A single key keeps the expected JSON independent of Lua's table order.
        Assert.Equal("{\"a\":1}", Eval(m, "require('rapidjson').encode({a = 1})"));
        Assert.NotNull(Eval(m, "require('pb')"));
    }
}
