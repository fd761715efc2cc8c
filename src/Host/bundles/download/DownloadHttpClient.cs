using System.Net;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// The one HTTP client of the bundle downloads. No time-out of its own: a body is streamed from the headers on and
/// may take as long as it needs; the queue's stall time-out is the watchdog. Certificates are validated by the host's
/// policy (system roots plus the settings' development root).
/// </summary>
internal static class DownloadHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = DownloaderModule.MaxConnectionLimit,
            // Bundles are stored compressed already; a decoded body would not match the catalog's length and CRC.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Engine.Networking.TrustRoots.Apply(handler);
        var client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
        client.DefaultRequestHeaders.ExpectContinue = false;
        client.DefaultRequestHeaders.ConnectionClose = false;
        return client;
    }
}
