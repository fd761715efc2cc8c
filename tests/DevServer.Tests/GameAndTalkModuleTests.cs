/*
 * Runs a game module and a talk module inside one real server and talks to them over HTTP and
 * WebSocket. The constructor starts the server; tests then post bodies built by Frame through
 * PostAsync, or open a socket, and check the reply or what the module recorded. Header decodes the
 * start of a game reply with the same big-endian order that Frame writes. xUnit builds a new
 * instance for each test, so step counters and received texts start fresh.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace DevServer.Tests;

public sealed class GameAndTalkModuleTests : IAsyncDisposable
{
    private readonly GameServerModule _game = new(seed: 1);
    private readonly TalkServerModule _talk = new();
    private readonly DevServerHost _server;
    private readonly HttpClient _client = new();

    public GameAndTalkModuleTests()
    {
        var options = new DevServerOptions();
        options.Modules.Add(_game);
        options.Modules.Add(_talk);
        // A constructor cannot await, so it blocks here. Task.Run moves the start off xUnit's
        // synchronization context, whose threads the blocked wait could otherwise starve.
        _server = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _talk.DisposeAsync();
        await _server.DisposeAsync();
    }

    private async Task<(HttpStatusCode Status, byte[] Body)> PostAsync(byte[] body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseAddress, "/game")) { Content = new ByteArrayContent(body) };
        // The step sent is 1 on every call, so a growing step in the replies comes from the
        // server's own count. The token goes into the JSON unescaped and must not contain quotes
        // or backslashes; null sends no header.
        if (token is not null) request.Headers.TryAddWithoutValidation("auth", $"{{\"pid\":1,\"token\":\"{token}\",\"step\":1}}");
        using var response = await _client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    private static byte[] Frame(int msgId, params byte[] payload)
    {
        // Four bytes of id, then the payload: Frame(5) gives 00 00 00 05.
        var body = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, msgId);
        payload.CopyTo(body, 4);
        return body;
    }

    /// <summary>
    /// Reads three integers at offsets 0, 4 and 8, so a reply shorter than 12 bytes throws instead
    /// of failing an assertion.
    /// </summary>
    private static (int Code, int Id, int Step) Header(byte[] reply) =>
        (BinaryPrimitives.ReadInt32BigEndian(reply), BinaryPrimitives.ReadInt32BigEndian(reply.AsSpan(4)), BinaryPrimitives.ReadInt32BigEndian(reply.AsSpan(8)));

    [Fact]
    public async Task The_step_grows_per_token_from_the_start_step_or_a_set_one()
    {
        _game.StartStep = 10;
        _game.SetNextStep("b", 41);
        var a1 = await PostAsync(Frame(5), "a");
        var b1 = await PostAsync(Frame(5), "b");
        var a2 = await PostAsync(Frame(5), "a");
        var b2 = await PostAsync(Frame(5), "b");
        // Token a has no step of its own and starts at 10, while b starts at 41. The interleaved
        // calls show that neither token moves the other's counter.
        Assert.Equal([10, 41, 11, 42], new[] { a1, b1, a2, b2 }.Select(r => Header(r.Body).Step));
    }

    [Fact]
    public async Task A_body_without_a_message_id_is_a_bad_request_and_a_spin_without_a_login_is_refused()
    {
        // Two bytes are too few for the four-byte id.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync([1, 2])).Status);
        var spin = await PostAsync(Frame(SampleProtocol.SpinRequest, 8, 100), "unknown");
        Assert.Equal((SampleProtocol.NotLoggedIn, SampleProtocol.SpinReply), (Header(spin.Body).Code, Header(spin.Body).Id));
    }

    [Fact]
    public async Task The_talk_server_echoes_and_closes_on_request_with_its_own_code()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{_server.Port}/talk"), CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes("hi"), WebSocketMessageType.Text, true, CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes("close"), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64];
        // Both texts were sent before anything is read, so the replies arrive in order: first the
        // echo of "hi", then the close frame, with no echo of "close" between them.
        var echo = await socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal("hi", Encoding.UTF8.GetString(buffer, 0, echo.Count));
        var close = await socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal(TalkServerModule.CloseStatus, socket.CloseStatus);
        Assert.Equal(["hi", "close"], _talk.Received);
    }
}
