/*
 * Runs web requests against an HttpListener on loopback and checks how KavroUtils.RequestHasErrors
 * classifies each outcome. The constructor starts the listener and a background loop that hands
 * every request to Answer, which picks its reply by the path. A test builds a request for one of
 * these paths, awaits SendAsync and then reads the result; failures show up in the request's state
 * and not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using Kavrogame.Addresssables.Utils;

namespace Host.Tests.Bundles.Util;

/// <summary>Web requests against a real server on loopback, read through the error test.</summary>
public sealed class RequestHasErrorsTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly Task _serving;

    public RequestHasErrorsTests()
    {
        // The port must be known before the prefix is registered, and the listener must be started
        // before the loop, which ends at once if it finds IsListening false.
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Stopping the listener breaks the pending wait in ServeAsync, which lets the loop return.
        // The wait below is limited to five seconds and covers the loop only, not answers still in
        // progress.
        _listener.Stop();
        _listener.Close();
        try { _serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    [Fact]
    public async Task Success_has_no_errors_and_keeps_the_body()
    {
        var request = WebRequest.Get(_base + "ok");
        // A request that has not been sent counts as free of errors, so a false result means
        // something only after SendAsync has been awaited.
        Assert.False(KavroUtils.RequestHasErrors(request, out var before)); // not sent yet
        Assert.Null(before);
        await request.SendAsync();

        Assert.False(KavroUtils.RequestHasErrors(request, out var error));
        Assert.Null(error);
        Assert.Equal((WebRequestResult.Success, 200L, "hello ü"), (request.Result, request.ResponseCode, request.Text));
    }

    [Fact]
    public async Task Post_sends_its_body()
    {
        // The server replies with content type, colon and body, so one comparison proves that both
        // were sent.
        var request = WebRequest.Post(_base + "echo", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        await request.SendAsync();
        Assert.Equal("application/json:{\"a\":1}", request.Text);
    }

    [Fact]
    public async Task Http_error_status_is_a_protocol_error_with_a_copied_record()
    {
        // No case handles this path, so the default branch answers 404. The error record must
        // carry the method and address as well as the status.
        var request = WebRequest.Get(_base + "missing");
        await request.SendAsync();

        Assert.True(KavroUtils.RequestHasErrors(request, out var error));
        Assert.Equal((WebRequestResult.ProtocolError, 404L, "GET", _base + "missing"), (error!.Result, error.ResponseCode, error.Method, error.Url));
        Assert.False(string.IsNullOrEmpty(error.Error));
    }

    [Fact]
    public async Task Refused_connection_is_a_connection_error()
    {
        // FreePort has already released the port it returns, so nothing is listening there. With
        // no HTTP response, the code stays 0.
        var request = WebRequest.Get($"http://127.0.0.1:{FreePort()}/x");
        await request.SendAsync();

        Assert.True(KavroUtils.RequestHasErrors(request, out var error));
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (error!.Result, error.ResponseCode));
    }

    [Fact]
    public async Task Time_out_is_a_connection_error()
    {
        var request = WebRequest.Get(_base + "slow");
        // Far below the three seconds the server waits on this path, so the client gives up first.
        // A timeout has no category of its own and is told apart by its error text.
        request.Timeout = TimeSpan.FromMilliseconds(200);
        await request.SendAsync();

        Assert.True(KavroUtils.RequestHasErrors(request, out var error));
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (error!.Result, error.Error));
    }

    [Fact]
    public async Task Undecodable_body_is_a_data_processing_error()
    {
        // The status line arrives intact and only the body fails to decode, so the code stays 200
        // although the result is an error.
        var request = WebRequest.Get(_base + "badgzip");
        await request.SendAsync();

        Assert.True(KavroUtils.RequestHasErrors(request, out var error));
        Assert.Equal((WebRequestResult.DataProcessingError, 200L), (error!.Result, error.ResponseCode));
    }

    [Fact]
    public void Absent_request_has_no_errors()
    {
        // A null request is accepted and treated like one without errors.
        Assert.False(KavroUtils.RequestHasErrors(null, out var error));
        Assert.Null(error);
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow answer does not keep the loop from accepting the next
            // request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private static async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        // The client may be gone before the answer is written, as in the timeout test. The
        // resulting exceptions are swallowed here, since no one observes this task.
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok":
                    await Write(response, 200, Encoding.UTF8.GetBytes("hello ü"));
                    break;
                case "/echo":
                    using (var reader = new StreamReader(context.Request.InputStream))
                        await Write(response, 200, Encoding.UTF8.GetBytes(context.Request.ContentType + ":" + await reader.ReadToEndAsync()));
                    break;
                case "/slow":
                    await Task.Delay(3000);
                    await Write(response, 200, [1]);
                    break;
                case "/badgzip":
                    // Announces gzip for bytes that do not unpack, which makes the client fail
                    // while decoding and not while connecting.
                    response.AddHeader("Content-Encoding", "gzip");
                    await Write(response, 200, [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
                    break;
                default:
                    await Write(response, 404, Encoding.UTF8.GetBytes("not here"));
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    private static async Task Write(HttpListenerResponse response, int status, byte[] body)
    {
        response.StatusCode = status;
        // Must be set before the first write to the body, because that write sends the headers.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The probe is closed on return, which frees
        // the port for the caller.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
