using System.Buffers;
using System.Net;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// A whole-body HTTP request. Create it with <see cref="Get"/> or <see cref="Post"/>, await
/// <see cref="SendAsync"/> once, then read the result. The await resumes on the caller's context
/// (the main thread on the frame loop). All requests share one client; certificates are validated by
/// <see cref="TrustRoots"/>. Every request ends: by its own <see cref="Timeout"/> or else <see cref="DefaultTimeout"/>,
/// and a body that decodes to more than <see cref="MaxBodyBytes"/> fails it.
/// </summary>
public sealed class WebRequest
{
    // A body of unknown length starts this small and grows as it arrives, so a limit is never allocated up front.
    private const int InitialBodyCapacity = 64 * 1024;
    private const int ReadBlockSize = 16 * 1024;

    private static readonly HttpClient s_client = CreateClient();
    private static TimeSpan s_defaultTimeout = TimeSpan.FromSeconds(30);
    private static long s_maxBodyBytes = 256L * 1024 * 1024;

    private readonly byte[]? _body;
    private readonly string? _contentType;
    private List<KeyValuePair<string, string>>? _headers;
    private int _sent;
    private TimeSpan? _timeout;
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

    /// <summary>
    /// Time allowed for the whole exchange of a request whose <see cref="Timeout"/> is not set, so that a server that
    /// accepts and never answers cannot hold a caller for ever. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> allows any time.
    /// </summary>
    public static TimeSpan DefaultTimeout
    {
        get => s_defaultTimeout;
        set => s_defaultTimeout = CheckTimeout(value);
    }

    /// <summary>Largest reply body kept, counted after content decoding; a longer one fails the request.</summary>
    public static long MaxBodyBytes
    {
        get => Interlocked.Read(ref s_maxBodyBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_maxBodyBytes, value);
        }
    }

    /// <summary>Time allowed for the whole exchange; <see cref="DefaultTimeout"/> when null.</summary>
    public TimeSpan? Timeout
    {
        get => _timeout;
        set => _timeout = value is { } limit ? CheckTimeout(limit) : null;
    }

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

    /// <summary>
    /// Adds a request header sent with the request (before <see cref="SendAsync"/>). The value is sent as given and is
    /// never logged, so it may carry credentials.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("Headers are set before the request is sent.");
        // Line breaks would let a value start a header of its own.
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException("A header value is one line.", nameof(value));
        // Content headers (Content-Type and the like) belong to the body and are refused here, at the call.
        using (var probe = new HttpRequestMessage())
        {
            if (!probe.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"\"{name}\" is not a request header.", nameof(name));
        }
        (_headers ??= []).Add(new(name, value));
    }

    /// <summary>Sends the request; completes when it has ended. Never throws for network failures.</summary>
    public Task SendAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A request is sent only once.");
        return SendCoreAsync(cancellationToken);
    }

    private async Task SendCoreAsync(CancellationToken cancellationToken)
    {
        var maxBytes = MaxBodyBytes;
        using var timeout = new CancellationTokenSource(Timeout ?? DefaultTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        var token = linked.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (_headers is not null)
            {
                foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
            }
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
                _data = await ReadBodyAsync(response.Content, maxBytes, token).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                // Raised by the handler's content decoding (gzip, brotli, deflate).
                Finish(WebRequestResult.DataProcessingError, e.Message);
                return;
            }

            if (_data is null)
            {
                Finish(WebRequestResult.DataProcessingError, $"The reply body exceeds the limit of {maxBytes} bytes");
                return;
            }

            if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, null);
            else Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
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

    /// <summary>The decoded body, or null once it grows past <paramref name="maxBytes"/> (the rest is not read).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        // A declared length describes the encoded body; a decoded one is only known by reading it.
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes && content.Headers.ContentEncoding.Count == 0) return null;
        using var body = new MemoryStream((int)Math.Clamp(declared ?? 0, 0, Math.Min(InitialBodyCapacity, maxBytes)));
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(block.AsMemory(0, ReadBlockSize), token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes) return null;
                body.Write(block, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private static TimeSpan CheckTimeout(TimeSpan value) =>
        value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out is positive or infinite.");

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
