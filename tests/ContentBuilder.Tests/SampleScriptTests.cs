using Host.Bundles.Catalog;
using LuaBinding;
using Settings;
using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>The sample's scripts and descriptor set, read back from the built bundle and run in real Lua.</summary>
public sealed class SampleScriptTests(SampleBuild build) : IClassFixture<SampleBuild>
{
    [Fact]
    public void Entry_module_defines_the_tick_globals_and_GameMain_handles_the_application_events()
    {
        // GameMain draws its first screen: it needs a world and the host's types. Without the bundle modules its
        // art cannot load, which it reports in lines of its own.
        using var world = new TestWorld();
        Kavrogame.HostLuaRegistration.EnsureRegistered();
        using var env = NewEnv();
        env.AddBuiltinModule("pb", LuaNativeModule.Pb);
        Kavrogame.PbUtils.PbBytes = SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.DescriptorSetPath);
        env.DoString("require('Common.Main')");
        foreach (var name in new[] { "Update", "LateUpdate", "FixedUpdate" }) Assert.NotNull(env.GetFunction(name));
        env.DoString("Update(0.016, 0.016) LateUpdate() FixedUpdate(0.02)");

        env.DoString("require('GameMain')");
        env.DoString("GameMain.Start() GameMain.OnApplicationFocus(false) GameMain.OnApplicationPause(true) GameMain.OnApplicationQuit()");
        var printed = env.GetGlobal<LuaTable>("printed")!;
        var lines = Enumerable.Range(1, (int)printed.Length).Select(i => (string)printed[(long)i]!).ToList();
        Assert.Equal(
            ["Common.Main loaded", "sample game started", "GameMain.OnApplicationFocus false", "GameMain.OnApplicationPause true", "GameMain.OnApplicationQuit"],
            lines.Where(l => !l.StartsWith("lobby: cannot load ", StringComparison.Ordinal)));
        Assert.Equal(4, lines.Count(l => l.StartsWith("lobby: cannot load ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Descriptor_set_serves_the_pb_module()
    {
        using var env = NewEnv();
        env.AddBuiltinModule("pb", LuaNativeModule.Pb);
        env.SetGlobal("descriptors", SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.DescriptorSetPath));
        var result = env.DoString("""
            local pb = require 'pb'
            assert(pb.load(descriptors))
            local bytes = pb.encode("game.LoginRequest", { device_id = "dev-1", version = "1.0.0", platform = 2 })
            local reply = pb.decode("game.LoginReply", pb.encode("game.LoginReply", { user_id = 42, nickname = "bo" }))
            return pb.decode("game.LoginRequest", bytes).device_id, reply.user_id, reply.nickname
            """);
        Assert.Equal(["dev-1", 42L, "bo"], result);
    }

    /// <summary>An environment whose loader reads the built archive the way the host does: key from the module name, then descramble.</summary>
    private LuaEnv NewEnv()
    {
        var archive = SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.ScriptArchivePath);
        Assert.True(ScriptArchive.TryDecode(archive, out var entries, out var error), error);
        var keys = new ScriptArchiveSettings();
        var env = new LuaEnv();
        env.AddLoader((ref string name) =>
            entries!.TryGetValue(name.Replace('.', '/') + ".lua", out var stored) ? ScriptScrambler.Apply(stored, keys) : null);
        env.DoString("printed = {} print = function(...) printed[#printed + 1] = table.concat({ ... }, ' ') end");
        return env;
    }
}
