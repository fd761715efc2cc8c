/*
 * Starts a server over a fresh temporary folder and gives tests its host, folder and client. The
 * host's completion callback writes each record to a channel, from which NextRecordAsync reads
 * until the wanted path turns up.
 */
using System.Threading.Channels;
using DevServer;

namespace DevServer.Tests;

/// <summary>A real server on loopback over a temporary content folder, with a client and the finished requests.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Unbounded, so TryWrite in the callback does not drop records for lack of room.
    /// </summary>
    private readonly Channel<RequestRecord> _records = Channel.CreateUnbounded<RequestRecord>();

    private TestServer(TestFolder folder)
    {
        Folder = folder;
    }

    public TestFolder Folder { get; }

    public DevServerHost Host { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public static async Task<TestServer> StartAsync(Action<DevServerOptions>? configure = null)
    {
        var server = new TestServer(new TestFolder());
        var options = new DevServerOptions
        {
            ContentRoot = server.Folder.Path,
            RequestCompleted = record => server._records.Writer.TryWrite(record),
        };
        // Runs after the defaults are set, so a test can read ContentRoot here. Replacing
        // RequestCompleted would leave NextRecordAsync without records.
        configure?.Invoke(options);
        server.Host = await DevServerHost.StartAsync(options);
        server.Client = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = server.Host.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        return server;
    }

    /// <summary>The next finished request for <paramref name="path"/> (records of other paths are skipped).</summary>
    public async Task<RequestRecord> NextRecordAsync(string path)
    {
        // One limit of 30 seconds covers the whole wait, skipped records included; after it the
        // read throws.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            // Reading removes the record, so one skipped here is gone for later calls too.
            var record = await _records.Reader.ReadAsync(guard.Token);
            if (record.Path == path)
            {
                return record;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host stops before the folder is deleted, since it may still have served files open.
        await Host.DisposeAsync();
        Folder.Dispose();
    }
}
