using System.Net;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// A whole-body HTTP request. Create it with <see cref="Get"/> or <see cref="Post"/>, await
/// <see cref="SendAsync"/> once, then read the result. The await resumes on the caller's context
/// (the main thread on the frame loop). All requests share one client; certificates are validated by
/// <see cref="TrustRoots"/>.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient s_client = CreateClient();

    private readonly byte[]? _body;
    private readonly string? _contentType;
    private int _sent;
    private byte[]? _data;
    private string? _text;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Time allowed for the whole exchange; none when null.</summary>
    public TimeSpan? Timeout { get; set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status of the reply; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body (also for HTTP error statuses); null when no body arrived.</summary>
    public byte[]? Data => _data;

    /// <summary>The reply body as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public string? Text => _text ??= _data is null ? null : DecodeText(_data);

    public static WebRequest Get(string url) => new("GET", Validate(url), null, null);

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest("POST", Validate(url), body, contentType);
    }

    /// <summary>Sends the request; completes when it has ended. Never throws for network failures.</summary>
    public Task SendAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A request is sent only once.");
        return SendCoreAsync(cancellationToken);
    }

    private async Task SendCoreAsync(CancellationToken cancellationToken)
    {
        using var timeout = Timeout is { } limit ? new CancellationTokenSource(limit) : null;
        using var linked = timeout is null
            ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken)
            : CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        var token = linked.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            }

            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            try
            {
                _data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                // Raised by the handler's content decoding (gzip, brotli, deflate).
                Finish(WebRequestResult.DataProcessingError, e.Message);
                return;
            }

            if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, null);
            else Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }

    private static string DecodeText(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string Validate(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not an http or https address: {url}", nameof(url));
        return url;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = 50,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        TrustRoots.Apply(handler);
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
