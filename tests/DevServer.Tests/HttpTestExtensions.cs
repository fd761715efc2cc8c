/*
 * Helpers for tests that need more control over HTTP than HttpClient gives by default: unvalidated
 * range headers, partial body reads and requests written straight to a socket.
 */
using System.Net.Sockets;
using System.Text;

namespace DevServer.Tests;

internal static class HttpTestExtensions
{
    public static HttpRequestMessage Get(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (range is not null)
        {
            // Skips validation, so a test can send a malformed range as written instead of having
            // the client throw.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        return request;
    }

    /// <summary>
    /// Gives the raw header text, or null when the reply has no such header.
    /// </summary>
    public static string? ContentRange(this HttpResponseMessage response) =>
        response.Content.Headers.TryGetValues("Content-Range", out var values) ? string.Join(",", values) : null;

    /// <summary>Reads exactly <paramref name="count"/> bytes (fewer only when the body ends first).</summary>
    public static async Task<byte[]> ReadAtLeastAsync(this Stream stream, int count, CancellationToken cancel = default)
    {
        var buffer = new byte[count];
        // Passing the buffer first binds this to the framework's own Stream method, not back to
        // this extension.
        var read = await stream.ReadAtLeastAsync(buffer, count, throwOnEndOfStream: false, cancel);
        return buffer[..read];
    }

    /// <summary>
    /// Sends a request line exactly as written (HttpClient would normalise dot segments away) and returns the status.
    /// </summary>
    public static async Task<(int Status, string Reply)> SendRawAsync(Uri baseAddress, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the connection after its reply; without it the
        // read to the end below would wait on a connection kept alive.
        var request = $"GET {target} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var reply = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits into three pieces, and piece 1 is "404".
        var status = int.Parse(reply.Split(' ', 3)[1]);
        return (status, reply);
    }
}
