/*
 * Calls the HTTP queue and the WebSocket channel through their Lua bindings, with a NetBed
 * supplying the servers and the frames. Each chunk stores what its callbacks receive in a global
 * Lua table, the test steps frames until that table has the expected length, and then reads
 * entries back through Global. Lua functions are handed to process-wide managers, so they are
 * detached before the Lua environment is disposed.
 */
using Kavrogame;
using LuaBinding;

namespace Host.Tests.shell.net;

/// <summary>Every member of the queue and the channel that the scripts see, called from real Lua.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetLuaBindingTests : IDisposable
{
    private readonly NetBed _bed = new();
    private readonly LuaEnv _env;

    public NetLuaBindingTests()
    {
        HostLuaRegistration.EnsureRegistered();
        _env = new LuaEnv();
        _env.SetGlobal("gameUrl", _bed.GameUrl);
        _env.SetGlobal("talkUrl", _bed.TalkUrl);
    }

    public void Dispose()
    {
        // The managers may still hold functions belonging to _env, so both are released before it
        // is disposed. The bed repeats these calls later on managers that are already cleared.
        KavroWebSocketManager.StopWebSocket();
        HttpManager.SetReceiveAction(null);
        _env.Dispose();
        _bed.Dispose();
    }

    private object?[] Run(string chunk) => _env.DoString(chunk);

    /// <summary>
    /// The name is pasted into a return statement, so any Lua expression works, such as "#replies".
    /// The cast unboxes, so T must be the exact type returned: long for a Lua integer, not int.
    /// </summary>
    private T Global<T>(string name) => (T)_env.DoString($"return {name}")[0]!;

    [Fact]
    public void The_queue_members_work_from_lua()
    {
        // Request 6 is created second but passes true as its fourth argument, so it overtakes
        // request 5 and its reply comes first. No frame is stepped between the two calls.
        Run("""
            replies = {}
            local H = CS.Kavrogame.HttpManager
            H.SetReceiveAction(function(code, id, data) replies[#replies + 1] = code .. "/" .. id .. "/" .. data end)
            H.Instance._Timeout = 5
            H.CreateHttpRequest(gameUrl, 5, "queued", false, 3, "tok")
            H.CreateHttpRequest(gameUrl, 6, "urgent", true, 3, "tok")
            """);
        _bed.StepUntil(() => Global<long>("#replies") == 2, "two replies");
        Assert.Equal(["0/6/urgent", "0/5/queued"], [Global<string>("replies[1]"), Global<string>("replies[2]")]);
        Assert.Equal(5, _bed.Http._Timeout);

        // A nil payload is reported through the same callback, with code -1 and empty data, hence
        // "-1/8/" with nothing after the last slash.
        Run("""
            local H = CS.Kavrogame.HttpManager
            H.Instance:SendHttp(gameUrl, 8, nil, 3, "tok")
            """);
        _bed.StepUntil(() => Global<long>("#replies") == 3, "the failed reply");
        Assert.Equal("-1/8/", Global<string>("replies[3]"));
        Assert.Contains("no payload", Global<string>("CS.Kavrogame.HttpManager.Instance.Error"));
        Run("CS.Kavrogame.HttpManager.ResertQueue()");
        Assert.False(_bed.Http.isSending);
        // Only two requests reached the server, so the one without a payload was never sent. The
        // step value in the auth text goes from 1 to 2 across them.
        Assert.Equal(["{\"pid\":3,\"token\":\"tok\",\"step\":1}", "{\"pid\":3,\"token\":\"tok\",\"step\":2}"], _bed.Game.Requests.Select(r => r.Auth));
    }

    [Fact]
    public void The_channel_members_work_from_lua_and_the_connection_is_opaque_but_for_its_state()
    {
        // SendMsg follows StartWebSocket with no frame between, so the message has to wait for the
        // connection to open. The open event "1/0/" therefore precedes the echo "20/0/from lua".
        Run("""
            events = {}
            local W = CS.Kavrogame.KavroWebSocketManager
            started = W.StartWebSocket(talkUrl, function(t, c, s) events[#events + 1] = t .. "/" .. c .. "/" .. s end, 4)
            W.SendMsg("from lua", false)
            """);
        Assert.True(Global<bool>("started"));
        _bed.StepUntil(() => Global<long>("#events") == 2, "open and the echo");
        Assert.Equal(["1/0/", "20/0/from lua"], [Global<string>("events[1]"), Global<string>("events[2]")]);

        // The pcall adds two results, false and the error text, which makes five values: the first
        // four are compared as a group and the fifth is searched for the binding's message.
        var state = Run("""
            local W = CS.Kavrogame.KavroWebSocketManager
            local ws = W.Instance.websocket
            return W.Instance.isRunning, ws ~= nil, ws.State == CS.System.Net.WebSockets.WebSocketState.Open, pcall(function() return ws.Url end)
            """);
        Assert.Equal([true, true, true, false], state.Take(4));
        Assert.Contains("is not a member", (string)state[4]!);

        Run("CS.Kavrogame.KavroWebSocketManager.StopWebSocket()");
        Assert.Equal([false, true], Run("local I = CS.Kavrogame.KavroWebSocketManager.Instance return I.isRunning, I.websocket == nil"));
    }
}
