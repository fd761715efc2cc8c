/*
 * Exercises the Lua rapidjson module from C#. NewEnv registers the module and stores it in the
 * global json, and each test then runs a small chunk in its own environment. The tests cover round
 * trips, the Lua types of decoded values, the choice between array and object, and the two ways of
 * failing: encoding errors raise, whereas malformed text makes decode return nil and a message.
 */
namespace LuaBinding.Tests;

public class RapidJsonTests
{
    /// <summary>
    /// The module has to be registered before require asks for it. Keeping it in a global lets
    /// later chunks use it, which a local would not.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.AddBuiltinModule("rapidjson", LuaNativeModule.RapidJson);
        env.DoString("json = require 'rapidjson'");
        return env;
    }

    /// <summary>
    /// Number rows guard the kind as well as the value: 2.0 must not come back as 2, and the two
    /// 64-bit limits would lose digits if they passed through a double.
    /// </summary>
    [Theory]
    [InlineData("object", """{"a":1,"b":"x"}""")]
    [InlineData("array with null kept in place", """[1,null,3]""")]
    [InlineData("empty array stays an array", """[]""")]
    [InlineData("empty object stays an object", """{}""")]
    [InlineData("nested", """{"list":[{"k":[]},{}],"t":true,"f":false}""")]
    [InlineData("integral float keeps its fraction", """[2.0,1.5,-0.25,1E+300]""")]
    [InlineData("64-bit integers exact", """[9223372036854775807,-9223372036854775808]""")]
    [InlineData("unicode text unescaped", """["héllo ✓ 🎰"]""")]
    [InlineData("escapes", """["a\"b\\c\n\u0001"]""")]
    [InlineData("top-level scalar", "\"just text\"")]
    public void RoundTrips(string name, string text)
    {
        Assert.True(name.Length > 0);
        using var env = NewEnv();
        env.SetGlobal("text", text);
        // Arrays and scalars are compared as text, so those rows must be spelled exactly as the
        // encoder prints them, for example 1E+300 with its plus sign.
        if (!text.StartsWith('{'))
        {
            Assert.Equal(text, env.DoString("return json.encode(json.decode(text))")[0]);
            return;
        }
        // Object key order follows the table, so compare objects structurally after the round trip.
        Assert.Equal(true, env.DoString("""
            local function same(a, b)
                if type(a) ~= type(b) then return false end
                if type(a) ~= "table" then return a == b end
                if getmetatable(a) ~= getmetatable(b) then return false end
                for k, v in pairs(a) do if not same(v, b[k]) then return false end end
                for k in pairs(b) do if a[k] == nil then return false end end
                return true
            end
            local a = json.decode(text)
            return same(a, json.decode(json.encode(a)))
            """)[0]);
    }

    [Fact]
    public void DecodedValuesHaveLuaTypes()
    {
        using var env = NewEnv();
        // A Lua table cannot store nil, so a JSON null is decoded to the sentinel json.null and
        // the key n survives.
        var r = env.DoString("""
            local v = json.decode('{"i": 3, "f": 3.0, "big": 1e30, "s": "x", "n": null, "a": [true]}')
            return math.type(v.i), math.type(v.f), math.type(v.big), v.s, v.n == json.null, v.a[1], #v.a
            """);
        Assert.Equal(new object[] { "integer", "float", "float", "x", true, true, 1L }, r);
    }

    /// <summary>
    /// A bare {} becomes an object, so a script needs json.array to get []. The row with holes has
    /// no expected text because the order of its two keys is not fixed; only the opening brace is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("sequence is an array", "{1, 2}", "[1,2]")]
    [InlineData("empty table is an object", "{}", "{}")]
    [InlineData("marked empty array", "json.array({})", "[]")]
    [InlineData("marked object", "json.object({1})", """{"1":1}""")]
    [InlineData("holes make an object", "{[1] = 1, [3] = 3}", null)]
    [InlineData("number keys as text", "{[10] = 'x'}", """{"10":"x"}""")]
    [InlineData("null sentinel", "{json.null}", "[null]")]
    public void EncodeRules(string name, string lua, string? expected)
    {
        Assert.True(name.Length > 0);
        using var env = NewEnv();
        var text = (string)env.DoString($"return json.encode({lua})")[0]!;
        if (expected is null) Assert.StartsWith("{", text);
        else Assert.Equal(expected, text);
    }

    /// <summary>
    /// A cycle is caught by depth: t contains itself, so walking it goes past 128 levels and gives
    /// the nesting message. In Lua, 0/0 is a float division that yields NaN.
    /// </summary>
    [Theory]
    [InlineData("function", "json.encode({f = print})", "cannot encode a function value")]
    [InlineData("NaN", "json.encode(0/0)", "NaN or infinity")]
    [InlineData("cycle", "local t = {} t.t = t json.encode(t)", "nesting deeper than 128")]
    [InlineData("boolean key", "json.encode({[true] = 1})", "table key of type boolean")]
    [InlineData("invalid UTF-8", "json.encode('\\255')", "cannot encode")]
    public void EncodeErrorsRaise(string name, string chunk, string message)
    {
        Assert.True(name.Length > 0);
        using var env = NewEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The row "1 2" starts with a complete value, so it shows that text left over after the value
    /// is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("")]
    [InlineData("1 2")]
    public void MalformedTextIsAValue(string text)
    {
        using var env = NewEnv();
        env.SetGlobal("text", text);
        var r = env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.StartsWith("invalid JSON", (string)r[1]!);
    }
}
