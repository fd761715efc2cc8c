using System.Text;
using LuaBinding.Tests.Hosts;

using TestSupport;

namespace LuaBinding.Tests;

public class EnvironmentTests
{
    [Fact]
    public void RequireConsultsTheHostLoadersInOrder()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        env.AddLoader((ref string name) =>
        {
            asked.Add("first " + name);
            return null;
        });
        env.AddLoader((ref string name) =>
        {
            asked.Add("second " + name);
            return name == "Common.Main" ? Encoding.UTF8.GetBytes("loads = (loads or 0) + 1 return { name = ... }") : null;
        });
        var r = env.DoString("local m = require 'Common.Main' local again = require 'Common.Main' return m.name, rawequal(m, again), loads");
        Assert.Equal(new object[] { "Common.Main", true, 1L }, r);
        Assert.Equal(["first Common.Main", "second Common.Main"], asked);

        env.DoString("package.loaded['Common.Main'] = nil require 'Common.Main'");
        Assert.Equal(2L, env.GetGlobal<long>("loads"));
    }

    [Fact]
    public void ModuleErrorsNameTheModuleFile()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => Encoding.UTF8.GetBytes(name == "bad" ? "x = = 1" : "error('at load')"));
        var syntax = Assert.Throws<LuaScriptException>(() => env.DoString("require 'bad'"));
        Assert.Contains("error loading module 'bad'", syntax.Message);
        var runtime = Assert.Throws<LuaScriptException>(() => env.DoString("require 'raises'"));
        Assert.Contains("raises:1: at load", runtime.Message);
        var missing = new LuaEnv();
        var ex = Assert.Throws<LuaScriptException>(() => missing.DoString("require 'nothing'"));
        Assert.Contains("module 'nothing' not found", ex.Message);
        missing.Dispose();
    }

    [Fact]
    public void LoaderMayNotHandOverBinaryChunks()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54, 0]);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("require 'm'"));
        Assert.Contains("binary", ex.Message);
    }

    [Fact]
    public void TickReleasesHostObjectsThatLuaCollected()
    {
        using var env = Registrations.NewEnv();
        env.DoString("local t = {} for i = 1, 50 do t[i] = CS.LuaBinding.Tests.Hosts.Gadget() end keep = CS.LuaBinding.Tests.Hosts.Gadget()");
        Assert.Equal(51, env.LiveObjectCount);
        env.CollectGarbage();
        Assert.Equal(51, env.LiveObjectCount);
        env.Tick();
        Assert.Equal(1, env.LiveObjectCount);
        Assert.IsType<Gadget>(env.DoString("return keep")[0]);
    }

    [Fact]
    public void ObjectPushedAgainWhileItsReleaseIsQueuedStaysValid()
    {
        using var env = Registrations.NewEnv();
        var g = new Gadget { Value = 9 };
        env.SetGlobal("g", g);
        env.DoString("g = nil");
        env.CollectGarbage();
        env.SetGlobal("g2", g);
        env.Tick();
        env.CollectGarbage();
        env.Tick();
        Assert.Equal(9L, env.DoString("return g2.Value")[0]);
    }

    [Fact]
    public void DisposeRequestedFromInsideLuaRunsAfterTheOutermostCall()
    {
        var env = Registrations.NewEnv();
        var order = new List<string>();
        env.SetGlobal("host", new Action(() => env.RequestDispose(() => order.Add("restarted"))));
        env.SetGlobal("note", new Action<string>(order.Add));
        var r = env.DoString("host() note('still running') return 'done'");
        Assert.Equal("done", r[0]);
        Assert.Equal(["still running", "restarted"], order);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void DisposeIsIdempotentAndGenerationsIncrease()
    {
        var a = new LuaEnv();
        var b = new LuaEnv();
        Assert.True(b.Generation > a.Generation);
        a.Dispose();
        a.Dispose();
        a.Tick();
        Assert.True(a.IsDisposed);
        b.Dispose();
    }

    [Fact]
    public void BuiltinModulesAreRequiredByName()
    {
        using var env = new LuaEnv();
        env.AddBuiltinModule("pb", LuaNativeModule.Pb);
        env.AddBuiltinModule("rapidjson", LuaNativeModule.RapidJson);
        Assert.Equal(new object[] { "table", "table" }, env.DoString("return type(require 'pb'), type(require 'rapidjson')"));
    }

    [Fact]
    public void BuiltinModuleWhoseLoaderThrowsRaisesInsideRequire()
    {
        using var env = new LuaEnv();
        env.AddBuiltinModule("broken", new BrokenModule());
        var r = env.DoString("""
            local ok, err = pcall(require, "broken")
            local direct, derr = pcall(package.preload.broken, "broken")
            return ok, err, package.loaded.broken == nil, direct, derr
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: no module today", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("no module today", (string)r[4]!);
    }

    private sealed class BrokenModule : LuaNativeModule
    {
        internal override void Open(LuaEnv env, IntPtr L) => throw new InvalidOperationException("no module today");
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        using var log = new LogCapture();
        using var env = new LuaEnv();
        env.DoString("print('a', 1, nil, true)");
        Assert.Contains("a\t1\tnil\ttrue", log.Of(Engine.Diagnostics.LogType.Log));
    }

#if DEBUG
    [Fact]
    public void ACallFromAnotherThreadFailsWithAClearMessage()
    {
        using var env = new LuaEnv();
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { env.DoString("return 1"); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();

        var e = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("the Lua environment belongs to thread", e.Message);
        Assert.Equal(new object[] { 2L }, env.DoString("return 1 + 1"));
    }
#endif
}
