using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Networking;

/// <summary>
/// A loopback TCP server that reads each request's head and then sends one fixed reply, after an optional pause, or
/// nothing at all when the reply is null (it accepts and never answers). Connections stay open until disposal.
/// </summary>
internal sealed class RawReplyServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[]? _reply;
    private readonly TimeSpan _pause;
    private readonly Task _accepting;

    public RawReplyServer(byte[]? reply, TimeSpan pause = default)
    {
        _reply = reply;
        _pause = pause;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file";

    /// <summary>A reply with the given head lines, a Content-Length of <paramref name="body"/> and the body.</summary>
    public static byte[] Reply(byte[] body, params string[] headers)
    {
        var head = "HTTP/1.1 200 OK\r\n" + string.Concat(headers.Select(h => h + "\r\n")) +
                   $"Content-Length: {body.Length}\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        var clients = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                clients.Add(ServeAsync(client));
            }
        }
        finally
        {
            await Task.WhenAll(clients);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            await ReadHeadAsync(stream);
            if (_reply is not null)
            {
                if (_pause > TimeSpan.Zero) await Task.Delay(_pause, _stop.Token);
                await stream.WriteAsync(_reply, _stop.Token);
            }

            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
            // The client gave up or the server stops.
        }
    }

    private async Task ReadHeadAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 4 || !(seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("closed before the end of the request head");
            seen.Add(one[0]);
        }
    }
}
