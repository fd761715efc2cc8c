/*
 * Boots the shell through BootBed and then runs Lua chunks in the environment held by LuaManager,
 * to check the start-up members that scripts use. Both tests follow one pattern: a chunk starts
 * the work, its callbacks store results in Lua globals, and C# steps frames until those globals
 * are set. The sample content is a class fixture, shared by the tests, while each test boots a bed
 * of its own.
 */
using Host.Tests.shell.boot;
using Kavrogame;

namespace Host.Tests.shell.luahost;

/// <summary>The start-up members the scripts reach, called from real Lua in the environment the hand-over built.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootLuaBindingTests(SampleContent content) : IClassFixture<SampleContent>
{
    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing.
    /// </summary>
    private static object? Lua(string chunk) => LuaManager.Instance.DoString(chunk, "test").FirstOrDefault();

    [Fact]
    public void The_scripts_read_the_gateway_address_the_canvas_the_loading_bar_and_the_descriptor()
    {
        using var bed = new BootBed(content);
        bed.Boot();

        Assert.Equal(bed.Entry.GatwayUrl, Lua("return CS.Kavrogame.GameEntry.Instance.GatwayUrl"));
        Assert.Same(bed.ParticleCanvas, Lua("return CS.Kavrogame.GameEntry.Instance.UiParticleCanvas"));
        Assert.Same(bed.LoadBar, Lua("return CS.Kavrogame.GameEntry.Instance.UiLoading"));
        Assert.Equal(true, Lua("return type(CS.Kavrogame.PbUtils.PbBytes) == 'string' and #CS.Kavrogame.PbUtils.PbBytes > 0"));
        Assert.Equal(true, Lua("return (require('pb').load(CS.Kavrogame.PbUtils.PbBytes)) ~= nil"));
        // The script cache is not reachable from Lua: its name resolves to nil.
        Assert.Equal(true, Lua("return CS.Kavrogame.LuaCache == nil"));

        Lua("""
            CS.Kavrogame.PbUtils.LoadProtoAsset("Assets/AssetsPackage/Protobuf/GameCs.pb.bytes", function() protoLoaded = true end)
            """);
        bed.StepUntil(() => Lua("return protoLoaded") is true, "the descriptor load from Lua");
    }

    [Fact]
    public void The_scripts_ask_the_gateway_and_get_the_reply_or_the_error()
    {
        using var bed = new BootBed(content);
        bed.Boot();
        // The count is taken after the boot, so requests made by the boot itself do not enter the
        // comparison at the end.
        var bodies = bed.Gateway.Bodies.Count;

        Lua($$"""
            local M = CS.Kavrogame.HttpWebRequestManager
            M.GetUpdate("{{bed.Entry.GatwayUrl}}", function(text) reply = text end, function(err) replyError = err end)
            M.GetUpdate("http://127.0.0.1:9/api/gatway/v2", function(text) other = text end, function(err) otherError = err end)
            """);
        // Waiting for otherError ~= nil also gives the later check against the empty text its
        // meaning, since null would pass that check.
        bed.StepUntil(() => Lua("return reply ~= nil and otherError ~= nil") is true, "both answers");

        Assert.Contains("\"errorCode\":0", (string)Lua("return reply")!);
        Assert.Null(Lua("return replyError"));
        Assert.Null(Lua("return other"));
        Assert.NotEqual("", Lua("return otherError"));
        Assert.Equal(bodies + 1, bed.Gateway.Bodies.Count);
    }
}
