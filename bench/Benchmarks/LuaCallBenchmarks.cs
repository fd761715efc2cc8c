/*
 * Compares the cost of crossing between C# and Lua through the LuaBinding layer with the same
 * crossing through KeraLua alone. Setup builds two separate Lua states, one for each way, and
 * loads small loop functions into them; the benchmarks then only start those loops or call a Lua
 * adder in a loop of their own. Lua-to-host benchmarks loop inside Lua, so the single host call
 * that starts the loop is spread over all its passes.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;

namespace Benchmarks;

/// <summary>
/// Calls per second across the Lua boundary: a host method called from Lua through the binding,
/// the same work as a raw KeraLua C function, and a Lua global called from the host. Each benchmark
/// runs <see cref="Calls"/> calls; the reported time is per call.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Serves both as the loop length and as OperationsPerInvoke; the two must stay equal for the
    /// per-call times to be right.
    /// </summary>
    private const int Calls = 10_000;

    // Kept in a field: the native side holds only a function pointer to it.
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;

    private LuaEnv _env = null!;
    private Lua _raw = null!;
    private Func<long, long> _staticLoop = null!;
    private Func<long, long> _instanceLoop = null!;
    private Func<long, long> _methodsOnlyLoop = null!;
    private Func<long, long> _emptyLoop = null!;
    private Func<long, long, long> _luaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Registered ahead of the script, which looks up these types and members as it loads.
        LuaTypes.Register<BenchCalc>(LuaTypes.Constructor, nameof(BenchCalc.Add), nameof(BenchCalc.AddTo), nameof(BenchCalc.Offset));
        LuaTypes.Register<BenchAdder>(LuaTypes.Constructor, nameof(BenchAdder.AddTo));
        _env = new LuaEnv();
        // Calc.Add is held in a local, so staticLoop does no member lookup per pass, while
        // calc:AddTo and adder:AddTo look the method up on each pass.
        _env.DoString("""
            local Calc = CS.Benchmarks.BenchCalc
            local add, calc, adder = Calc.Add, Calc(), CS.Benchmarks.BenchAdder()
            function staticLoop(n) local s = 0 for i = 1, n do s = add(s, i) end return s end
            function instanceLoop(n) local s = 0 for i = 1, n do s = calc:AddTo(s, i) end return s end
            function methodsOnlyLoop(n) local s = 0 for i = 1, n do s = adder:AddTo(s, i) end return s end
            function emptyLoop(n) local s = 0 for i = 1, n do s = s + i end return s end
            function luaAdd(a, b) return a + b end
            """);
        _staticLoop = _env.GetGlobal<Func<long, long>>("staticLoop")!;
        _instanceLoop = _env.GetGlobal<Func<long, long>>("instanceLoop")!;
        _methodsOnlyLoop = _env.GetGlobal<Func<long, long>>("methodsOnlyLoop")!;
        _emptyLoop = _env.GetGlobal<Func<long, long>>("emptyLoop")!;
        _luaAdd = _env.GetGlobal<Func<long, long, long>>("luaAdd")!;

        _raw = new Lua(openLibs: true);
        _raw.Register("rawadd", s_rawAdd);
        _raw.DoString("""
            local add = rawadd
            function rawLoop(n) local s = 0 for i = 1, n do s = add(s, i) end return s end
            function luaAdd(a, b) return a + b end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// Follows the Lua C function convention: arguments sit at stack positions 1 and 2, the result
    /// is pushed, and the return value says how many results there are.
    /// </summary>
    private static int RawAdd(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        long a = lua.ToInteger(1);
        long b = lua.ToInteger(2);
        lua.PushInteger(a + b);
        return 1;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host static method (binding)")]
    public long BindingStatic() => _staticLoop(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host instance method (binding)")]
    public long BindingInstance() => _instanceLoop(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host instance method, class without properties (binding)")]
    public long BindingInstanceMethodsOnly() => _methodsOnlyLoop(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "Lua -> raw KeraLua C function")]
    public long RawKeraLua()
    {
        // The function goes on the stack first, then its argument. Call takes both off and leaves
        // one result, which is read at the top and popped so that the stack does not grow from one
        // invocation to the next.
        _raw.GetGlobal("rawLoop");
        _raw.PushInteger(Calls);
        _raw.Call(1, 1);
        long s = _raw.ToInteger(-1);
        _raw.Pop(1);
        return s;
    }

    /// <summary>
    /// Sums 1 to 10,000, giving 50,005,000, with a plain addition in place of the call; taking this
    /// time from the other Lua loops leaves the cost of the call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua loop without calls (overhead)")]
    public long EmptyLoop() => _emptyLoop(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "host -> Lua global (binding delegate)")]
    public long HostToLuaGlobal()
    {
        long s = 0;
        // Each result feeds the next call, so the calls run strictly one after another.
        for (int i = 0; i < Calls; i++) s = _luaAdd(s, i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "host -> Lua global (raw KeraLua pcall)")]
    public long HostToLuaRaw()
    {
        long s = 0;
        for (int i = 0; i < Calls; i++)
        {
            // The global is looked up by name on every pass, whereas _luaAdd was fetched once in
            // Setup.
            _raw.GetGlobal("luaAdd");
            _raw.PushInteger(s);
            _raw.PushInteger(i);
            _raw.PCall(2, 1, 0);
            s = _raw.ToInteger(-1);
            _raw.Pop(1);
        }
        return s;
    }
}
