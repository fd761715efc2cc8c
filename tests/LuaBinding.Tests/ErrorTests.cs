/*
 * Pins down how errors cross between Lua and the host in both directions. A host exception turns
 * into a Lua error that pcall can catch; a Lua error nobody catches leaves DoString as a
 * LuaScriptException with a message, a traceback and, when a host exception caused it, that
 * exception as InnerException. The tests run short chunks whose names matter, since the asserted
 * messages begin with the chunk name and line number.
 */
using LuaBinding.Tests.Hosts;

namespace LuaBinding.Tests;

public class ErrorTests
{
    [Fact]
    public void HostExceptionBecomesALuaErrorThatPcallCatches()
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString("local ok, err = pcall(CS.LuaBinding.Tests.Hosts.Gadget.Fail, 'boom') return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: boom", (string)r[1]!);
    }

    [Fact]
    public void TenThousandCaughtHostExceptionsAreSurvived()
    {
        using var env = Registrations.NewEnv();
        // Each failed pcall adds one to n, so 10000 means that no call slipped through. The final
        // Add(1, 1) shows that the environment still works after all those errors.
        var r = env.DoString("""
            local fail, n = CS.LuaBinding.Tests.Hosts.Gadget.Fail, 0
            for i = 1, 10000 do
                local ok = pcall(fail, 'x' .. i)
                if not ok then n = n + 1 end
            end
            return n, CS.LuaBinding.Tests.Hosts.Gadget.Add(1, 1)
            """);
        Assert.Equal(new object[] { 10000L, 2L }, r);
    }

    [Fact]
    public void LuaErrorReachesTheHostAsOneExceptionWithTraceback()
    {
        using var env = new LuaEnv();
        env.DoString("function inner() error('bad thing') end function outer() inner() end", "lib");
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("outer()", "main"));
        // The message is compared whole: the position is where error was called, in lib, and
        // passing up through outer and the main chunk adds no second prefix.
        Assert.Equal("lib:1: bad thing", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("inner", ex.LuaTraceback);
        Assert.Contains("outer", ex.LuaTraceback);
    }

    [Fact]
    public void UncaughtHostExceptionKeepsTheOriginalAsInner()
    {
        using var env = Registrations.NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("CS.LuaBinding.Tests.Hosts.Gadget.Fail('deep')"));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        // DoString was given no chunk name here, so the position starts with the default name,
        // chunk.
        Assert.Contains("chunk:1:", ex.Message);
    }

    /// <summary>
    /// Each row holds a label, a statement that must fail and a fragment of the expected message.
    /// The rows differ in the kind of member called, so a new kind of call needs a row of its own.
    /// </summary>
    [Theory]
    [InlineData("static, fixed arguments, no result", "G.Fail('x')", "InvalidOperationException: x")]
    [InlineData("static, fixed arguments, one result", "local v = G.Add(1, 'a')", "number expected")]
    [InlineData("params array", "local v = G.Sum(1, 'a')", "bad argument")]
    [InlineData("optional parameters", "local v = G.Greet({})", "bad argument")]
    [InlineData("instance method", "local v = g:RaiseChanged('a')", "bad argument")]
    [InlineData("instance property write", "g.Value = 'a'", "bad argument")]
    [InlineData("indexer write", "g[1] = {}", "bad argument")]
    [InlineData("constructor", "local v = G('a')", "Gadget")]
    public void HostErrorIsReportedAtTheCallingLine(string _, string failing, string expected)
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString("local G = CS.LuaBinding.Tests.Hosts.Gadget\nlocal g = G()\nlocal ok, err = pcall(function()\n" + failing + "\nend)\nreturn ok, err", "lines");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("lines:4:", (string)r[1]!);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Fact]
    public void SyntaxErrorIsAScriptExceptionWithoutTraceback()
    {
        using var env = new LuaEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("x = = 1", "broken"));
        Assert.Contains("broken:1:", ex.Message);
        // The chunk fails to compile, so none of its code ever ran and there is no call stack to
        // describe.
        Assert.Equal("", ex.LuaTraceback);
    }

    [Fact]
    public void ErrorsCrossNestedHostAndLuaFrames()
    {
        using var env = Registrations.NewEnv();
        // Lua -> host -> Lua (raises) -> back through the host -> caught by pcall in Lua.
        var r = env.DoString("""
            local ok, err = pcall(CS.LuaBinding.Tests.Hosts.Gadget.CallBack, function(s) error('inner ' .. s) end, 'x')
            return ok, err, CS.LuaBinding.Tests.Hosts.Gadget.CallBack(function(s) return s .. s end, 'y')
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("inner x", (string)r[1]!);
        // The second CallBack runs after the caught error and doubles 'y', which shows that nested
        // calls still work once an error has passed through the host frame.
        Assert.Equal("yy", r[2]);
    }

    [Fact]
    public void NonStringErrorValuesAreDescribed()
    {
        using var env = new LuaEnv();
        // A table carries no message text, so the exception names the type of the value instead;
        // the code field does not appear.
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("error({code = 1})"));
        Assert.Equal("(error object is a table value)", ex.Message);
    }
}
