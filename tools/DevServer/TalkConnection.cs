/*
 * Queues messages for one WebSocket and sends them in order from a task the constructor starts.
 * CloseAsync and DisposeAsync both complete the queue and wait for that task to end, but only
 * CloseAsync asks it to finish with a close frame.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace DevServer;

/// <summary>
/// One talk-server connection. Sends go through one writer loop because a WebSocket allows one send at a time;
/// <see cref="CloseAsync"/> sends the close after everything posted before it.
/// </summary>
internal sealed class TalkConnection : IAsyncDisposable
{
    private readonly Channel<(string Text, bool Binary)> _outgoing = Channel.CreateUnbounded<(string Text, bool Binary)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource<WebSocketCloseStatus> _close = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationToken _aborted;
    private readonly Task _writer;

    public TalkConnection(WebSocket socket, CancellationToken aborted)
    {
        Socket = socket;
        _aborted = aborted;
        // Must come last: WriteAsync runs synchronously up to its first wait and already uses
        // _aborted.
        _writer = WriteAsync();
    }

    public WebSocket Socket { get; }

    /// <summary>
    /// The unbounded queue accepts messages without waiting; once it is completed, TryWrite returns
    /// false and the message is dropped.
    /// </summary>
    public void Post(string text, bool binary = false) => _outgoing.Writer.TryWrite((text, binary));

    public async Task CloseAsync(WebSocketCloseStatus status)
    {
        // Set before the queue completes, because the writer checks _close as soon as the queue
        // ends and would otherwise skip the close frame.
        _close.TrySetResult(status);
        _outgoing.Writer.TryComplete();
        try { await _writer; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    private async Task WriteAsync()
    {
        await foreach (var (text, binary) in _outgoing.Reader.ReadAllAsync(_aborted))
        {
            var type = binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
            await Socket.SendAsync(Encoding.UTF8.GetBytes(text), type, true, _aborted);
        }
        // CloseReceived is included so that a close the peer began still gets its answer.
        if (_close.Task.IsCompleted && Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await Socket.CloseOutputAsync(await _close.Task, "closed on request", _aborted);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _outgoing.Writer.TryComplete();
        try { await _writer; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }
}
