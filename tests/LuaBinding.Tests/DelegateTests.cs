/*
 * Checks how Lua functions reach C# as typed delegates or function handles, and what becomes of
 * them once their environment is disposed. Each test builds its own environment, defines functions
 * by running a chunk, fetches them by global name and calls them from the host. Tests that touch
 * Gadget start from Registrations.NewEnv, so the host types are registered before the script names
 * them.
 */
using Engine.Diagnostics;
using LuaBinding.Tests.Hosts;

using TestSupport;

namespace LuaBinding.Tests;

[Collection(GadgetStaticsCollection.Name)]
public class DelegateTests
{
    [Fact]
    public void LuaFunctionBecomesADelegateOfExactlyTheExpectedType()
    {
        using var env = Registrations.NewEnv();
        Assert.Equal(11L, env.DoString("return CS.LuaBinding.Tests.Hosts.Gadget.Apply(function(x) return x + 1 end, 10)")[0]);
        env.DoString("function twice(x) return 2 * x end");
        var twice = env.GetGlobal<Func<int, int>>("twice")!;
        Assert.Equal(14, twice(7));
        // Identity depends on both the function and the delegate type: a second Func<int, int>
        // request yields the same instance, while Func<long, long> yields another object.
        Assert.Same(twice, env.GetGlobal<Func<int, int>>("twice"));
        Assert.NotSame(twice, (object?)env.GetGlobal<Func<long, long>>("twice"));
    }

    [Fact]
    public void GlobalFunctionWithoutResultAndMissingGlobal()
    {
        using var env = new LuaEnv();
        env.DoString("last = nil function Update(dt, unscaled) last = dt + unscaled end");
        var update = env.GetGlobal<Action<float, float>>("Update")!;
        update(0.25f, 0.5f);
        // 0.25, 0.5 and their sum are exact in binary, so the float to double round trip can be
        // compared without a tolerance.
        Assert.Equal(0.75, env.GetGlobal<double>("last"));
        Assert.Null(env.GetGlobal<Action>("FixedUpdate"));
    }

    [Fact]
    public void LuaErrorInsideADelegateReachesTheHostCaller()
    {
        using var env = new LuaEnv();
        env.DoString("function tick() error('tick failed') end");
        var tick = env.GetGlobal<Action>("tick")!;
        var ex = Assert.Throws<LuaScriptException>(tick);
        Assert.Contains("tick failed", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
    }

    [Fact]
    public void DelegateCalledAfterDisposeLogsOnceAndDoesNothing()
    {
        using var log = new LogCapture();
        var env = new LuaEnv();
        env.DoString("function f(x) return x + 1 end");
        var f = env.GetGlobal<Func<int, int>>("f")!;
        var fn = env.GetFunction("f")!;
        env.Dispose();
        // A live f(1) would give 2; after Dispose the delegate returns the default of its result
        // type instead of throwing.
        Assert.Equal(0, f(1));
        Assert.Equal(0, f(2));
        Assert.Empty(fn.Call(1));
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("Func`2"));
        // The two calls of f share one warning, which names the delegate type, so exactly one
        // further warning is expected besides it.
        Assert.Equal(2, log.Of(LogType.Warning).Count());
    }

    [Fact]
    public void DisposeTakesLuaCallbacksBackFromTheHost()
    {
        var g = new Gadget();
        // No using here, because Dispose is the step under test and must run between the two
        // groups of asserts.
        var env = Registrations.NewEnv();
        env.SetGlobal("g", g);
        env.DoString("""
            g.OnMessage = function(s) end
            g:Changed('+', function(v) end)
            CS.LuaBinding.Tests.Hosts.Gadget.Broadcast('+', function(s) end)
            """);
        Assert.NotNull(g.OnMessage);
        Assert.Equal(1, g.ChangedListeners);
        env.Dispose();
        Assert.Null(g.OnMessage);
        Assert.Equal(0, g.ChangedListeners);
        Assert.Equal(0, Gadget.BroadcastListeners);
    }

    [Fact]
    public void FunctionCallsFromTheHostReturnConvertedResults()
    {
        using var env = new LuaEnv();
        env.DoString("function pair(a, b) return b, a, {1} end");
        // Host ints enter Lua as 64-bit integers, so the 1 passed here comes back as 1L, in second
        // place because pair swaps its arguments.
        var r = env.GetFunction("pair")!.Call(1, "two");
        Assert.Equal("two", r[0]);
        Assert.Equal(1L, r[1]);
        var table = Assert.IsType<LuaTable>(r[2]);
        Assert.Equal(1L, table[1L]);
        Assert.Equal(1L, table.Length);
    }
}
