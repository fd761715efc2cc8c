/*
 * Pins how host classes look and behave from Lua: calls, properties, events, value types,
 * collections, type objects and errors. Each test opens its own environment through Registrations,
 * runs a short script against the classes in Hosts, and compares the returned values with host
 * values. Lua state is therefore never shared between tests, but the static members of Gadget are.
 */
using System.Numerics;
using LuaBinding.Tests.Hosts;

namespace LuaBinding.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because Gadget's static
/// members are visible to the whole process.
/// </summary>
[Collection(GadgetStaticsCollection.Name)]
public class ConventionTests
{
    /// <summary>
    /// Put in front of a chunk to give it the short name G. It takes up a line, so line numbers in
    /// error messages shift by one.
    /// </summary>
    private const string G = "local G = CS.LuaBinding.Tests.Hosts.Gadget\n";

    /// <summary>
    /// The environment is closed before the result is returned, so chunks should return plain
    /// values such as numbers and strings, not Lua objects that still need it.
    /// </summary>
    private static object? Run(string chunk)
    {
        using var env = Registrations.NewEnv();
        return env.DoString(G + chunk).FirstOrDefault();
    }

    /// <summary>
    /// Lua integers come back as long, hence 5L. Some results join several answers: "2rex2" is the
    /// length, the name at index 0 and Count, and "true22" is the success flag, the out value 2 and
    /// a count of 2. The array row adds the 5 just written to a length of 3. In the indexer row
    /// g[4] was never set and adds nothing to the text.
    /// </summary>
    [Theory]
    [InlineData("static method", "return G.Add(2, 3)", 5L)]
    [InlineData("constructor by calling the class", "return G(42).Value", 42L)]
    [InlineData("parameterless constructor", "return G().Value", 0L)]
    [InlineData("instance property write", "local g = G() g.Value = 7 return g.Value", 7L)]
    [InlineData("instance field", "local g = G() g.Counter = 3 g.Counter = g.Counter + 1 return g.Counter", 4L)]
    [InlineData("static property", "G.Created = 12 return G.Created", 12L)]
    [InlineData("constant", "return G.Limit", 99L)]
    [InlineData("enum value", "return CS.LuaBinding.Tests.Hosts.Shade.Green", 5L)]
    [InlineData("enum argument and result", "local g = G() g.Shade = CS.LuaBinding.Tests.Hosts.Shade.Blue return G.ShadeName(g.Shade)", "Blue")]
    [InlineData("indexer", "local g = G() g[3] = 'three' return g[3] .. g[4]", "three")]
    [InlineData("method of a derived class", "return CS.LuaBinding.Tests.Hosts.Dog('rex'):Fetch()", "rex fetches")]
    [InlineData("inherited member", "return CS.LuaBinding.Tests.Hosts.Dog('rex').Name", "rex")]
    [InlineData("virtual dispatch", "return CS.LuaBinding.Tests.Hosts.Dog('rex'):Speak()", "woof")]
    [InlineData("extension method on the first parameter's type", "return CS.LuaBinding.Tests.Hosts.Dog('rex'):Shout(2)", "WOOFWOOF")]
    [InlineData("unregistered subclass seen through its base", "local c = G.MakeCat() return c:Speak() .. c.Name", "meowtom")]
    [InlineData("reflection tier instance members", "local r = CS.LuaBinding.Tests.Hosts.Reflected() r.Text = 'x' return r.Text .. r.Field .. r:Hidden()", "x3not hidden: all public members count")]
    [InlineData("reflection tier statics", "return CS.LuaBinding.Tests.Hosts.Reflected.Twice(21)", 42L)]
    [InlineData("host list: count, zero-based index, members", "local g = G() return #g.Pets .. g.Pets[0].Name .. g.Pets.Count", "2rex2")]
    [InlineData("host dictionary", "local g = G() g.Scores['b'] = 2 local ok, v = g.Scores:TryGetValue('b') return tostring(ok) .. v .. g.Scores.Count", "true22")]
    [InlineData("host array", "local g = G() g.Numbers[1] = 5 return g.Numbers[1] + g.Numbers.Length", 8L)]
    [InlineData("pairs over a host list", "local s = '' for i, p in pairs(G().Pets) do s = s .. i .. p.Name end return s", "0rex1tom")]
    [InlineData("pairs over a host dictionary", "local s = '' for k, v in pairs(G().Scores) do s = s .. k .. v end return s", "a1")]
    [InlineData("host delegate called from Lua", "local add5 = G.MakeAdder(5) return add5(1) + add5:Invoke(2)", 13L)]
    [InlineData("tostring of a host object", "return tostring(CS.LuaBinding.Tests.Hosts.Dog('rex'))", "LuaBinding.Tests.Hosts.Dog")]
    public void Convention(string name, string chunk, object expected)
    {
        // The name is only a label for the report; this check makes use of the parameter.
        Assert.True(name.Length > 0);
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// Move returns a new point, (4, 4), so its squared length is 16 + 16 = 32. Setting a.X to 10
    /// afterwards leaves b alone, and a point made without arguments starts at 0.
    /// </summary>
    [Fact]
    public void StructsAreValues()
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString(G + """
            local P = CS.LuaBinding.Tests.Hosts.Point
            local a = P(3, 4)
            local b = G.Move(a, 1)
            a.X = 10
            return a.X, b.X, b:LengthSquared(), P().X
            """);
        Assert.Equal(new object[] { 10L, 4L, 32L, 0L }, r);
    }

    /// <summary>
    /// Reading g.Position yields a copy, so p.X = 100 does not reach the gadget, whose X stays 2.
    /// The comparison goes by content: p now differs from v, while two separately built vectors
    /// with the same numbers are equal.
    /// </summary>
    [Fact]
    public void NumericsVectorsCrossByValue()
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString(G + """
            local V = CS.System.Numerics.Vector3
            local v = G.Scale(V(1, 2, 3), 2)
            local g = G()
            g.Position = v
            local p = g.Position
            p.X = 100
            return v.X, v.Y, v.Z, g.Position.X, p == v, V(1, 2, 3) == V(1, 2, 3)
            """);
        Assert.Equal(new object[] { 2.0, 4.0, 6.0, 2.0, false, true }, r);
    }

    /// <summary>
    /// rawequal skips equality metamethods, so it proves that both reads gave the very same
    /// userdata and not just two equal wrappers.
    /// </summary>
    [Fact]
    public void OneUserdataPerHostObject()
    {
        using var env = Registrations.NewEnv();
        var g = new Gadget();
        env.SetGlobal("g", g);
        // The expression "g.Pets and g" evaluates to g, so the object is compared with itself
        // after a member access.
        var r = env.DoString("local a, b = g.Pets[0], g.Pets[0] return rawequal(a, b), rawequal(g, g.Pets and g)");
        Assert.Equal(new object[] { true, true }, r);
        Assert.Same(g, env.DoString("return g")[0]);
    }

    /// <summary>
    /// Scripts subscribe by calling the event with '+' and unsubscribe with '-'. Removal works only
    /// if the same Lua function leads to the same host delegate both times; otherwise seen would be
    /// 102 and a listener would remain.
    /// </summary>
    [Fact]
    public void EventsAddAndRemoveTheSameFunction()
    {
        using var env = Registrations.NewEnv();
        var g = new Gadget();
        env.SetGlobal("g", g);
        env.DoString("""
            seen = 0
            function onChanged(v) seen = seen + v end
            g:Changed('+', onChanged)
            g:RaiseChanged(2)
            g:Changed('-', onChanged)
            g:RaiseChanged(100)
            """);
        Assert.Equal(2L, env.GetGlobal<long>("seen"));
        Assert.Equal(0, g.ChangedListeners);
    }

    /// <summary>
    /// Called with a dot, since there is no instance. A listener left on a static event would stay
    /// for later tests, so the count must be back to 0.
    /// </summary>
    [Fact]
    public void StaticEventsUseTheSameConvention()
    {
        using var env = Registrations.NewEnv();
        env.DoString(G + """
            got = ''
            local function f(s) got = got .. s end
            G.Broadcast('+', f)
            G.RaiseBroadcast('a')
            G.Broadcast('-', f)
            G.RaiseBroadcast('b')
            """);
        Assert.Equal("a", env.GetGlobal<string>("got"));
        Assert.Equal(0, Gadget.BroadcastListeners);
    }

    /// <summary>
    /// typeof accepts a class or a type object, and returns the latter unchanged. A type returned
    /// by a host method equals the one obtained by typeof.
    /// </summary>
    [Fact]
    public void TypeObjectsExposeNamesAndEquality()
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString(G + """
            local t = typeof(CS.LuaBinding.Tests.Hosts.Animal)
            return t.Name, t.FullName, t == G.TypeOfAnimal(), t == typeof(G), typeof(t) == t, tostring(t)
            """);
        Assert.Equal(new object[] { "Animal", "LuaBinding.Tests.Hosts.Animal", true, false, true, "LuaBinding.Tests.Hosts.Animal" }, r);
    }

    [Fact]
    public void UnknownMembersRaise()
    {
        using var env = Registrations.NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(G + "return G().Nope"));
        Assert.Contains("'Nope' is not a member of LuaBinding.Tests.Hosts.Gadget", ex.Message);
        // The lookup itself raises, before the call is attempted, so the message names the member
        // instead of complaining about calling nil.
        ex = Assert.Throws<LuaScriptException>(() => env.DoString(G + "G().Unlisted()"));
        Assert.Contains("'Unlisted' is not a member", ex.Message);
    }

    /// <summary>Instances with and without getters look members up differently; scripts see the same.</summary>
    [Theory]
    [InlineData("with getters", "CS.LuaBinding.Tests.Hosts.Dog('rex')", "Speak", "LuaBinding.Tests.Hosts.Dog")]
    [InlineData("methods only", "CS.LuaBinding.Tests.Hosts.Tally()", "Total", "LuaBinding.Tests.Hosts.Tally")]
    public void InstanceLookupsAgreeWhateverTheClassHolds(string _, string make, string method, string typeName)
    {
        // The doubled dollar sign makes only double braces insert values, so single braces in the
        // script would stay literal. The chunk is named "lookups" and indexes the object inside
        // miss, on its second line, which is why the expected messages start with "lookups:2:".
        using var env = Registrations.NewEnv();
        var r = env.DoString($$"""
            local o = {{make}}
            local function miss(k) local ok, err = pcall(function() return o[k] end) return ok, err end
            local ok1, e1 = miss("Secret")
            local ok2, e2 = miss(1)
            local ok3, e3 = pcall(function() o.Secret = 1 end)
            return rawequal(o.{{method}}, o.{{method}}), type(o.{{method}}), ok1, e1, ok2, e2, ok3
            """, "lookups");
        // Reading a method twice gives the same function object, not a new one for each lookup.
        Assert.Equal(true, r[0]);
        Assert.Equal("function", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal($"lookups:2: 'Secret' is not a member of {typeName}", r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal($"lookups:2: '1' is not a member of {typeName}", r[5]);
        // Writing to an unknown member fails as well; only the failure is checked, not its text.
        Assert.Equal(false, r[6]);
    }

    /// <summary>
    /// The two Add calls reach the same object, 2 + 5 = 7, and its text stays the same from one
    /// tostring to the next.
    /// </summary>
    [Fact]
    public void MethodsOnlyInstancesCallTheirMethods()
    {
        using var env = Registrations.NewEnv();
        var r = env.DoString("local t = CS.LuaBinding.Tests.Hosts.Tally() t:Add(2) t:Add(5) return t:Total(), tostring(t) == tostring(t)");
        Assert.Equal(new object[] { 7L, true }, r);
    }

    /// <summary>
    /// Values set from the host come back in the type asked for, so 5 is read as an int although
    /// Lua results otherwise arrive as long. A global that was never set reads as null for a
    /// reference type.
    /// </summary>
    [Fact]
    public void HostValuesRoundTripThroughGlobals()
    {
        using var env = Registrations.NewEnv();
        env.SetGlobal("v", new Vector3(1, 2, 3));
        env.SetGlobal("n", 5);
        Assert.Equal(new Vector3(1, 2, 3), env.GetGlobal<Vector3>("v"));
        Assert.Equal(5, env.GetGlobal<int>("n"));
        Assert.Null(env.GetGlobal<string>("missing"));
    }
}
