/*
 * Checks that the queue's text and byte fetches give null when a server stays silent or a
 * compressed body grows too large. Each test lowers a static WebRequest limit after setting up its
 * server, then runs both fetches. The limits are shared by the whole process, so Dispose puts back
 * the values read at construction.
 */
using System.IO.Compression;
using DevServer;
using Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Host.Tests.bundles.download;

/// <summary>The catalog fetches end however the server behaves: a time-out for silence, a cap on what a body decodes to.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WholeBodyFetchLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these initializers read the limits before the
    /// test body changes them.
    /// </summary>
    private readonly TimeSpan _defaultTimeout = WebRequest.DefaultTimeout;
    private readonly long _maxBodyBytes = WebRequest.MaxBodyBytes;

    public void Dispose()
    {
        WebRequest.DefaultTimeout = _defaultTimeout;
        WebRequest.MaxBodyBytes = _maxBodyBytes;
    }

    [Fact]
    public void A_server_that_stalls_before_the_body_gives_null_after_the_default_time_out()
    {
        using var bed = new DownloadBed();
        bed.Serve("MainCatalog.hash", 64);
        bed.Server.Faults.Set(bed.ServerPath("MainCatalog.hash"), Fault.StallAfter(0));
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);

        Assert.Null(bed.Run(bed.Queue.DownloadText(bed.Url("MainCatalog.hash"))));
        Assert.Null(bed.Run(bed.Queue.DownloadBytes(bed.Url("MainCatalog.hash"))));
        // One request per fetch: a time-out is not retried.
        Assert.Equal(2, bed.Stats("MainCatalog.hash").Requests);
    }

    [Fact]
    public void A_brotli_reply_that_inflates_past_the_cap_gives_null()
    {
        var bomb = new MemoryStream();
        // The stream must be closed before the bytes are taken, because closing writes the end of
        // the compressed data.
        using (var brotli = new BrotliStream(bomb, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++) brotli.Write(zeros);
        }

        var reply = bomb.ToArray();
        using var bed = new DownloadBed(configure: o => o.MapEndpoints(e => e.MapGet("/bomb/MainCatalog.data", (HttpContext c) =>
        {
            c.Response.Headers.ContentEncoding = "br";
            return Results.Bytes(reply, "application/octet-stream");
        })));
        var url = bed.Server.BaseAddress + "bomb/MainCatalog.data";
        WebRequest.MaxBodyBytes = 1 << 20;

        Assert.Null(bed.Run(bed.Queue.DownloadBytes(url)));
        Assert.Null(bed.Run(bed.Queue.DownloadText(url)));

        // The same reply within a larger cap is the whole inflated body.
        WebRequest.MaxBodyBytes = 64L << 20;
        // 64 blocks of 1 MiB equal the cap exactly, so a body of just that size is still accepted.
        Assert.Equal(64 << 20, bed.Run(bed.Queue.DownloadBytes(url))!.Length);
        Assert.True(reply.Length < 4096, $"{reply.Length} bytes on the wire");
    }
}
