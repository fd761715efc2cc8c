/*
 * Checks how values are converted between Lua and C#, both as arguments and as results. Most cases
 * are rows of a theory: a label, a chunk and either the expected first result or a fragment of the
 * error message. The test method puts the G prefix before the chunk and runs it in a fresh
 * environment from Registrations.NewEnv. Failed conversions must surface as LuaScriptException and
 * name the script argument at fault.
 */
using LuaBinding.Tests.Hosts;

namespace LuaBinding.Tests;

public class MarshallingTests
{
    private const string G = "local G = CS.LuaBinding.Tests.Hosts.Gadget\n";

    /// <summary>
    /// Lua integers arrive in C# as long and floats as double, which is why the rows expect 7L and
    /// 0.5. Some rows check several things in one value: Echo(12) and Echo(1.5) join to "121.5",
    /// and the byte row reverses 0 to 255, so the first byte must be 255 and the last 0.
    /// </summary>
    [Theory]
    [InlineData("max integer exact", "return G.Identity(math.maxinteger) == math.maxinteger", true)]
    [InlineData("min integer exact", "return G.Identity(math.mininteger) == math.mininteger", true)]
    [InlineData("integer stays integer", "return math.type(G.Identity(3))", "integer")]
    [InlineData("integral float to integer parameter", "return math.type(G.Identity(3.0))", "integer")]
    [InlineData("float parameter", "return G.Single(0.5)", 0.5)]
    [InlineData("unsigned above 2^63 comes back as a decimal string", "return G.Unsigned('18446744073709551615')", "18446744073709551615")]
    [InlineData("unsigned below 2^63 is an integer", "return G.Unsigned(7)", 7L)]
    [InlineData("UTF-8 strings", "return G.Echo('héllo ✓ 🎰')", "héllo ✓ 🎰")]
    [InlineData("number to string parameter", "return G.Echo(12) .. G.Echo(1.5)", "121.5")]
    [InlineData("nil to string parameter", "return G.Echo(nil) == nil", true)]
    [InlineData("byte array as Lua string, byte for byte", "local s = '' for i = 0, 255 do s = s .. string.char(i) end local r = G.Reverse(s) return #r == 256 and r:byte(1) == 255 and r:byte(256) == 0", true)]
    [InlineData("table to List<long>", "return G.Total({1, 2, 3})", 6L)]
    [InlineData("table to string[]", "return G.Join({'a', 'b'})", "a+b")]
    [InlineData("table to Dictionary<string,int>", "return G.Keys({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("params from arguments", "return G.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("params empty", "return G.Sum()", 0L)]
    [InlineData("params from one table", "return G.Sum({5, 6})", 11L)]
    [InlineData("optional trailing arguments left out", "return G.Greet('bo')", "hello bo")]
    [InlineData("optional trailing arguments given", "return G.Greet('bo', 'hi', 2)", "hi bo hi bo")]
    [InlineData("instance: ref, then optional and params left out", "local s, n, tag = G():Mix('t') return s .. '|' .. n .. '|' .. tag", "t*2+0|0|t!")]
    [InlineData("instance: optional given", "local s, n, tag = G():Mix('t', 3) return s .. '|' .. n .. '|' .. tag", "t*3+0|0|t!")]
    [InlineData("instance: params after the optional", "local s, n, tag = G():Mix('t', 3, 4, 5) return s .. '|' .. n .. '|' .. tag", "t*3+9|2|t!")]
    [InlineData("extension: out after the receiver, optional left out", "local s, n = CS.LuaBinding.Tests.Hosts.Dog('rex'):Tag() return s .. '|' .. n", "#rex|3")]
    [InlineData("extension: optional and params given", "local s, n = CS.LuaBinding.Tests.Hosts.Dog('rex'):Tag('@', 'a', 'b') return s .. '|' .. n", "@rexab|3")]
    [InlineData("object parameter keeps Lua integers 64-bit", "return math.type(G.EchoObject(5)) .. math.type(G.EchoObject(5.5))", "integerfloat")]
    [InlineData("enum from integer", "return G.ShadeName(7)", "Blue")]
    [InlineData("unexposed object is opaque", "local o = G.MakeSecretThing() return tostring(o) .. tostring(G.EchoObject(o) == o)", "host objecttrue")]
    public void Converts(string name, string chunk, object expected)
    {
        // The label only identifies the row in the test output; this assert is its one use in the
        // body.
        Assert.True(name.Length > 0);
        using var env = Registrations.NewEnv();
        // Only the first result is compared, so rows that check several results join them into one
        // string with '|'.
        Assert.Equal(expected, env.DoString(G + chunk)[0]);
    }

    /// <summary>
    /// The values sit just outside what the parameter can hold, or have the wrong kind. 2^31 is a
    /// Lua float equal to 2147483648, one more than the largest Int32, and 256 is one more than the
    /// largest byte. The string '1' is refused too, although Lua arithmetic would accept it.
    /// </summary>
    [Theory]
    [InlineData("Int32 overflow", "G.Narrow(2^31)", "out of range for Int32")]
    [InlineData("Int32 overflow from integer", "G.Narrow(math.maxinteger)", "out of range for Int32")]
    [InlineData("Byte overflow", "G.NarrowByte(256)", "out of range for Byte")]
    [InlineData("negative to unsigned", "G.Unsigned(-1)", "out of range for UInt64")]
    [InlineData("fraction to integer", "G.Identity(1.5)", "no integer representation")]
    [InlineData("string to integer", "G.Identity('1')", "number expected, got string")]
    [InlineData("single overflow", "G.Single(1e300)", "out of range for Single")]
    [InlineData("wrong element type in a table", "G.Total({1, 'x'})", "element 2: number expected, got string")]
    public void NarrowingAndMismatchesRaise(string name, string chunk, string message)
    {
        Assert.True(name.Length > 0);
        using var env = Registrations.NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(G + chunk));
        Assert.Contains(message, ex.Message);
        // In every row the bad value is in the first argument; for a table, the message gives the
        // element number as well.
        Assert.Contains("bad argument #1", ex.Message);
    }

    [Fact]
    public void OutAndRefValuesComeBackAsExtraResults()
    {
        using var env = Registrations.NewEnv();
        // The return value comes first, then the out and ref values in parameter order.
        // TryHalve(9) yields false and 4, with nothing passed for the out parameter. Swap returns
        // void, so its results start with the ref values, -3 and "x!".
        var r = env.DoString(G + "local ok, half = G.TryHalve(9) local a, b = G.Swap(3, 'x') return ok, half, a, b");
        Assert.Equal(new object[] { false, 4L, -3L, "x!" }, r);
    }

    /// <summary>
    /// Numbers count the arguments the script wrote, not the C# parameters. Mix starts with an out
    /// parameter that takes no argument, so its ref tag is argument 1, and in Mix('t', 3, 4, 'x')
    /// the bad params element is argument 4. For Tag neither the receiver nor the out parameter
    /// counts, so {} after '@' and 'a' is argument 3.
    /// </summary>
    [Theory]
    [InlineData("ref", "G():Mix({})", "bad argument #1")]
    [InlineData("optional after a ref", "G():Mix('t', 'x')", "bad argument #2")]
    [InlineData("params after an optional", "G():Mix('t', 3, 4, 'x')", "bad argument #4")]
    [InlineData("optional after an extension's out", "CS.LuaBinding.Tests.Hosts.Dog('rex'):Tag({})", "bad argument #1")]
    [InlineData("params of an extension", "CS.LuaBinding.Tests.Hosts.Dog('rex'):Tag('@', 'a', {})", "bad argument #3")]
    public void MismatchNamesTheArgumentThatFillsTheParameter(string name, string chunk, string message)
    {
        Assert.True(name.Length > 0);
        using var env = Registrations.NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(G + chunk));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void HostHandsBackTheSameObjectItGave()
    {
        using var env = Registrations.NewEnv();
        var bytes = new byte[] { 0, 1, 200 };
        env.SetGlobal("b", bytes);
        Assert.Equal(bytes, env.GetGlobal<byte[]>("b"));
        // The length operator counts all three bytes; the leading zero byte does not end the
        // value.
        Assert.Equal(3L, env.DoString("return #b")[0]);
    }
}
