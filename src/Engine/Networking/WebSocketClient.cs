using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Engine.Networking;

/// <summary>
/// One WebSocket connection over <see cref="ClientWebSocket"/>. <see cref="Connect"/> starts a worker that connects
/// and then receives whole messages; open, messages, errors and the close are queued in arrival order and handed out
/// by <see cref="TryDequeue"/> on the caller's thread. That queue is the only state the worker touches. Sends come
/// from the main thread, one at a time (<see cref="IsSending"/>). Certificates are validated by <see cref="TrustRoots"/>.
/// </summary>
public sealed class WebSocketClient
{
    private const int ReceiveBlockSize = 16 * 1024;

    private static long s_maxMessageBytes = 16L * 1024 * 1024;

    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentQueue<WebSocketEvent> _events = new();
    private readonly CancellationTokenSource _abort = new();
    private Task? _send;
    private int _started;
    private volatile bool _connected;

    public WebSocketClient(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _socket.Options.Proxy = null;
        _socket.Options.RemoteCertificateValidationCallback = TrustRoots.Validate;
    }

    public string Url { get; }

    /// <summary>Largest message kept; a longer one is reported as an error and ends the connection.</summary>
    public static long MaxMessageBytes
    {
        get => Interlocked.Read(ref s_maxMessageBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_maxMessageBytes, value);
        }
    }

    public WebSocketState State => _socket.State;

    /// <summary>
    /// Connected and open for sending. The socket reports <see cref="WebSocketState.Open"/> a moment before its connect
    /// has finished, and a send in that moment fails, so this waits for the connect too.
    /// </summary>
    public bool IsOpen => _connected && _socket.State == WebSocketState.Open;

    /// <summary>True while a send has not finished; a connection allows one pending send.</summary>
    public bool IsSending => _send is { IsCompleted: false };

    /// <summary>
    /// Starts connecting on a worker and returns at once; the outcome arrives as events.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute ws or wss address.</exception>
    /// <exception cref="InvalidOperationException">The client was already started.</exception>
    public void Connect()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"Not a ws or wss address: {Url}");
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("A client connects only once.");
        Task.Run(() => RunAsync(uri));
    }

    public bool TryDequeue(out WebSocketEvent next) => _events.TryDequeue(out next);

    /// <summary>Sends one text message; a failure is queued as an error event. Call only when <see cref="IsSending"/> is false.</summary>
    public void SendText(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (IsSending) throw new InvalidOperationException("The previous send has not finished.");
        var bytes = System.Text.Encoding.UTF8.GetBytes(message);
        try
        {
            _send = _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, _abort.Token);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException)
        {
            _send = Task.FromException(e);
        }
        _send.ContinueWith(t => _events.Enqueue(new(WebSocketEventKind.Error, Text: Describe(t.Exception!))),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Ends the connection at once; later events of this client are never read by anyone who stopped reading.</summary>
    public void Abort()
    {
        _abort.Cancel();
        _socket.Abort();
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            await _socket.ConnectAsync(uri, _abort.Token).ConfigureAwait(false);
            _connected = true;
            _events.Enqueue(new(WebSocketEventKind.Open));
            await ReceiveAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (!_abort.IsCancellationRequested)
        {
            _events.Enqueue(new(WebSocketEventKind.Error, Text: Describe(e)));
            _events.Enqueue(new(WebSocketEventKind.Close, CloseCode: (int)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty)));
        }
        catch (Exception)
        {
            // Aborted by the owner, who no longer listens.
        }
        finally
        {
            _socket.Dispose();
        }
    }

    private async Task ReceiveAsync()
    {
        var block = ArrayPool<byte>.Shared.Rent(ReceiveBlockSize);
        try
        {
            using var message = new MemoryStream();
            while (true)
            {
                var result = await _socket.ReceiveAsync(block.AsMemory(0, ReceiveBlockSize), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var code = (int)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    // Completes the closing handshake the server started.
                    try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _abort.Token).ConfigureAwait(false); }
                    catch (WebSocketException) { }
                    _events.Enqueue(new(WebSocketEventKind.Close, CloseCode: code));
                    return;
                }

                if (message.Length + result.Count > MaxMessageBytes)
                    throw new WebSocketException($"A message exceeds the limit of {MaxMessageBytes} bytes.");
                message.Write(block, 0, result.Count);
                if (!result.EndOfMessage) continue;
                _events.Enqueue(new(WebSocketEventKind.Message, Data: message.ToArray()));
                message.SetLength(0);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static string Describe(Exception e) =>
        e is AggregateException { InnerExceptions.Count: 1 } one ? Describe(one.InnerExceptions[0]) : e.Message;
}
