/*
 * Calls the overloaded Gadget.Describe from Lua and reads the string it returns, which tells which
 * C# overload the binding picked. Each case builds its own environment, so no state passes between
 * cases.
 */
using LuaBinding.Tests.Hosts;

namespace LuaBinding.Tests;

public class OverloadTests
{
    /// <summary>
    /// The rows pin down the ranking where several overloads could accept a value: a Dog is also an
    /// Animal, so "dog" proves that the more derived parameter wins.
    /// </summary>
    [Theory]
    [InlineData("Lua integer prefers long", "G.Describe(1)", "long")]
    [InlineData("Lua float prefers double", "G.Describe(1.5)", "double")]
    [InlineData("Lua string prefers string", "G.Describe('s')", "string")]
    [InlineData("type object prefers Type", "G.Describe(typeof(CS.LuaBinding.Tests.Hosts.Dog))", "type Dog")]
    [InlineData("class table counts as a type", "G.Describe(CS.LuaBinding.Tests.Hosts.Dog)", "type Dog")]
    [InlineData("derived before base", "G.Describe(CS.LuaBinding.Tests.Hosts.Dog('d'))", "dog")]
    [InlineData("base for a base instance", "G.Describe(CS.LuaBinding.Tests.Hosts.Animal('a'))", "animal")]
    [InlineData("unregistered subclass picks its nearest overload", "G.Describe(G.MakeCat())", "animal")]
    [InlineData("argument count first", "G.Describe(1, 2)", "two")]
    public void Resolves(string name, string call, string expected)
    {
        Assert.True(name.Length > 0);
        using var env = Registrations.NewEnv();
        Assert.Equal(expected, env.DoString("local G = CS.LuaBinding.Tests.Hosts.Gadget return " + call)[0]);
    }

    [Fact]
    public void NoMatchingOverloadRaises()
    {
        using var env = Registrations.NewEnv();
        // A boolean fits none of the overloads, and the failure has to reach C# as an exception
        // naming the full type and method.
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("CS.LuaBinding.Tests.Hosts.Gadget.Describe(true)"));
        Assert.Contains("no overload of 'LuaBinding.Tests.Hosts.Gadget.Describe'", ex.Message);
    }
}
