using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// The development talk server: a WebSocket endpoint at <see cref="Path"/> that echoes every text message, sends
/// <see cref="Broadcast"/> texts (and, when <see cref="BroadcastInterval"/> is set, a numbered line on that timer) to
/// every connection, and answers the commands "close" (closes the connection), "binary TEXT" (sends TEXT as a binary
/// message) and "burst N" / "burst-close N" (sends N numbered messages "burst i/N", then closes for the latter). While <see cref="PauseReading"/> is set it reads nothing, so a
/// client's large send stays pending. All members are thread-safe.
/// </summary>
public sealed class TalkServerModule : IDevServerModule, IAsyncDisposable
{
    public const string DefaultPath = "/talk";

    /// <summary>Close status the server sends when asked to close.</summary>
    public const WebSocketCloseStatus CloseStatus = (WebSocketCloseStatus)4000;

    private readonly ConcurrentDictionary<int, TalkConnection> _connections = new();
    private readonly ConcurrentQueue<string> _received = new();
    private readonly Lock _gate = new();
    private TaskCompletionSource _reading = CompletedSource();
    private Timer? _timer;
    private int _nextId;
    private int _broadcastCount;
    private int _accepted;

    public TalkServerModule(string path = DefaultPath, TimeSpan? broadcastInterval = null)
    {
        if (!RequestPaths.IsValidPrefix(path + "/")) throw new ArgumentException($"Not a valid endpoint path: \"{path}\".", nameof(path));
        Path = path;
        BroadcastInterval = broadcastInterval;
    }

    public string Path { get; }

    /// <summary>Period of the timed broadcast "broadcast N"; null for none.</summary>
    public TimeSpan? BroadcastInterval
    {
        get;
        set
        {
            if (value is { } period) ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(period, TimeSpan.Zero);
            field = value;
            lock (_gate)
            {
                _timer?.Dispose();
                _timer = value is { } every ? new Timer(_ => Broadcast("broadcast " + Interlocked.Increment(ref _broadcastCount)), null, every, every) : null;
            }
        }
    }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _connections.Count;

    /// <summary>The text messages received from every connection, in the order read.</summary>
    public IReadOnlyList<string> Received => [.. _received];

    /// <summary>While true, no connection reads (sends to the server back up).</summary>
    public bool PauseReading
    {
        get { lock (_gate) return !_reading.Task.IsCompleted; }
        set
        {
            lock (_gate)
            {
                if (value && _reading.Task.IsCompleted) _reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                else if (!value) _reading.TrySetResult();
            }
        }
    }

    /// <summary>Sends <paramref name="text"/> to every open connection.</summary>
    public void Broadcast(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var connection in _connections.Values) connection.Post(text);
    }

    public void ConfigureApplication(IApplicationBuilder app) => app.UseWebSockets();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.Map(Path, HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        Interlocked.Increment(ref _accepted);
        var id = Interlocked.Increment(ref _nextId);
        var connection = new TalkConnection(socket, context.RequestAborted);
        _connections[id] = connection;
        try
        {
            await ReadAsync(connection, context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            _connections.TryRemove(id, out _);
            await connection.DisposeAsync();
        }
    }

    private async Task ReadAsync(TalkConnection connection, CancellationToken aborted)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            Task reading;
            lock (_gate) reading = _reading.Task;
            await reading.WaitAsync(aborted);
            var result = await connection.Socket.ReceiveAsync(buffer, aborted);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await connection.CloseAsync(WebSocketCloseStatus.NormalClosure);
                return;
            }

            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            message.SetLength(0);
            _received.Enqueue(text);
            if (!await AnswerAsync(connection, text)) return;
        }
    }

    /// <summary>Answers one message; false once the connection is closed.</summary>
    private static async Task<bool> AnswerAsync(TalkConnection connection, string text)
    {
        if (text == "close")
        {
            await connection.CloseAsync(CloseStatus);
            return false;
        }

        if (text.StartsWith("binary ", StringComparison.Ordinal))
        {
            connection.Post(text["binary ".Length..], binary: true);
            return true;
        }

        var parts = text.Split(' ');
        if (parts.Length == 2 && parts[0] is "burst" or "burst-close" && int.TryParse(parts[1], out var count) && count is >= 0 and <= 100_000)
        {
            for (var i = 1; i <= count; i++) connection.Post($"{parts[0]} {i}/{count}");
            if (parts[0] == "burst") return true;
            await connection.CloseAsync(CloseStatus);
            return false;
        }

        connection.Post(text);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        BroadcastInterval = null;
        foreach (var connection in _connections.Values) await connection.DisposeAsync();
    }

    private static TaskCompletionSource CompletedSource()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }
}
