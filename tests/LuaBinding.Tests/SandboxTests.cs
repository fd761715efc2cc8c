using LuaBinding.Tests.Hosts;

namespace LuaBinding.Tests;

public class SandboxTests
{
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

    [Fact]
    public void HostCannotBeHandedBinaryChunks()
    {
        using var env = new LuaEnv();
        var binary = "\u001bLua";
        Assert.Throws<LuaScriptException>(() => env.DoString(binary));
    }
}
