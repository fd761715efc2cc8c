/*
 * Checks what Lua scripts can reach: library functions, host types and metatables that must be
 * absent or closed, and the few that must go on working. One theory runs chunks that return true
 * when their rule holds. Another test collects reachable functions in Lua, then inspects them
 * through the raw Lua C functions of LuaNative. The last hands a binary chunk to the host side.
 * The first two use environments with the host types registered, the last a plain LuaEnv.
 */
using LuaBinding.Interop;
using LuaBinding.Tests.Hosts;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Tests;

public class SandboxTests
{
    /// <summary>
    /// Each chunk does its own checking and has to return the boolean true, as another truthy value
    /// would fail the comparison; that is why a match position from err:find is turned into a
    /// boolean with ~= nil. Attempts that should raise are wrapped, so "not pcall(...)" is true
    /// when access is refused. The 'b' row asks load for binary explicitly and must still get
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("no io", "return io == nil")]
    [InlineData("no debug", "return debug == nil")]
    [InlineData("no os.execute", "return os.execute == nil")]
    [InlineData("no os.remove, rename, exit, getenv, tmpname", "return os.remove == nil and os.rename == nil and os.exit == nil and os.getenv == nil and os.tmpname == nil")]
    [InlineData("os keeps time, clock, date, difftime", "return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string' and os.difftime(2, 1) == 1")]
    [InlineData("require 'os' gives the limited table", "return require('os').execute == nil and require('os') == os")]
    [InlineData("no dofile or loadfile", "return dofile == nil and loadfile == nil")]
    [InlineData("no package.loadlib or searchpath", "return package.loadlib == nil and package.searchpath == nil")]
    [InlineData("binary chunks rejected by load", "local f, err = load(string.dump(function() return 1 end)) return f == nil and err:find('binary') ~= nil")]
    [InlineData("binary chunks rejected even when asked for", "local f = load(string.dump(function() return 1 end), 'x', 'b') return f == nil")]
    [InlineData("text chunks still load", "return load('return 7')() == 7")]
    [InlineData("load keeps an explicit environment", "return load('return x', 'c', 't', {x = 3})() == 3")]
    [InlineData("require has no file searchers", "local ok, err = pcall(require, 'socket') return not ok and err:find('no host loader') ~= nil and #package.searchers == 2")]
    [InlineData("unregistered type is not reachable", "return CS.LuaBinding.Tests.Hosts.Secret == nil")]
    [InlineData("system types are not reachable", "return CS.System.IO == nil and CS.System.Diagnostics == nil and CS.System.Reflection == nil")]
    [InlineData("built-in type names give type objects without members", "local S, O = CS.System.String, CS.System.Object return S.Name == 'String' and typeof(S) == S and not pcall(function() return S.Format end) and not pcall(function() return S.Empty end) and not pcall(function() return O.GetType end) and not pcall(function() return O.ReferenceEquals end) and not pcall(S) and not pcall(O)")]
    [InlineData("other system types stay unnamed", "return CS.System.Type == nil and CS.System.Int16 == nil and CS.System.Console == nil and CS.System.AppDomain == nil")]
    [InlineData("type objects have no reflection members", "local t = typeof(CS.LuaBinding.Tests.Hosts.Gadget) return not pcall(function() return t.Assembly end) and not pcall(function() return t:GetMethods() end)")]
    [InlineData("GetType is not exposed", "return not pcall(function() return CS.LuaBinding.Tests.Hosts.Gadget():GetType() end)")]
    [InlineData("type object of an unexposed type cannot be had", "local ok, err = pcall(CS.LuaBinding.Tests.Hosts.Gadget.SecretType) return not ok and err:find('not exposed') ~= nil")]
    [InlineData("metatables are protected", "return getmetatable(CS.LuaBinding.Tests.Hosts.Gadget()) == 'host object' and not pcall(setmetatable, CS.LuaBinding.Tests.Hosts.Gadget, {})")]
    [InlineData("a look-alike table is no type", "local fake = setmetatable({}, {__type = 1}) return not pcall(typeof, fake)")]
    [InlineData("opaque objects have no members", "return not pcall(function() return CS.LuaBinding.Tests.Hosts.Gadget.MakeSecretThing().Host end)")]
    public void EscapeFailsCleanly(string name, string chunk)
    {
        Assert.True(name.Length > 0);
        using var env = Registrations.NewEnv();
        Assert.Equal(true, env.DoString(chunk)[0]);
    }

    /// <summary>
    /// A host function without its Lua wrapper hands its error status back as a value, so scripts must
    /// never reach one: walks everything a script can reach from the globals, the string metatable, the
    /// built-in modules and a host class, object, event and iterator.
    /// </summary>
    [Fact]
    public unsafe void NoUnwrappedHostFunctionIsReachable()
    {
        // Both modules are registered before the chunk runs, because it requires them to walk
        // their tables.
        using var env = Registrations.NewEnv();
        env.AddBuiltinModule("pb", LuaNativeModule.Pb);
        env.AddBuiltinModule("rapidjson", LuaNativeModule.RapidJson);
        // Tables are marked in seen before they are entered, so cycles such as _G._G come to an
        // end. Iterating with next bypasses any __pairs metamethod, and a protected metatable,
        // which getmetatable reports as text, is not followed. Only tables are opened, so members
        // of other values, such as g.RaiseChanged, have to be listed by hand. The result goes into
        // the global found for the C# side to read.
        env.DoString("""
            local seen = {}
            found = {}
            local function walk(v)
                local t = type(v)
                if t == "function" then
                    if not seen[v] then seen[v] = true found[#found + 1] = v end
                elseif t == "table" and not seen[v] then
                    seen[v] = true
                    for k, x in next, v do walk(k) walk(x) end
                    local mt = getmetatable(v)
                    if type(mt) == "table" then walk(mt) end
                end
            end
            local G = CS.LuaBinding.Tests.Hosts.Gadget
            local g = G()
            walk({ _G, getmetatable(""), require("pb"), require("rapidjson"), G.Add, G.Broadcast, g.RaiseChanged,
                g.Changed, (pairs(g.Pets)), CS.LuaBinding.Tests.Hosts.Dog("rex").Speak, typeof(G) })
            """);
        // From here the Lua stack is handled directly; its height is saved in top and put back
        // after the loop.
        var L = env.State;
        // The address by which an unwrapped host function is recognised. lua_tocfunction gives
        // null for a function written in Lua, so a wrapped one does not match.
        var entry = (IntPtr)NativeEntry.DispatchPointer;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        RawGetField(L, -1, "found");
        int count = (int)lua_rawlen(L, -1);
        int raw = 0;
        for (int i = 1; i <= count; i++)
        {
            // Each push is popped again, so that index -1 is the found table at the start of every
            // round.
            lua_rawgeti(L, -1, i);
            if (lua_tocfunction(L, -1) == entry) raw++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        // Guards the next check: a walk that broke off early would also count zero raw functions
        // and prove nothing.
        Assert.True(count > 100, $"the walk found only {count} functions");
        Assert.Equal(0, raw);
    }

    [Fact]
    public void HostCannotBeHandedBinaryChunks()
    {
        using var env = new LuaEnv();
        // The escape character followed by "Lua" is the signature that starts every precompiled
        // Lua chunk.
        var binary = "\u001bLua";
        Assert.Throws<LuaScriptException>(() => env.DoString(binary));
    }
}
