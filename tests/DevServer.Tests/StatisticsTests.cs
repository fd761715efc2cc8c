/*
 * Checks the request statistics of a real server: totals and figures per path, the list of
 * completed requests, and what a reset does to a reply still under way. Every test gets its own
 * server through InitializeAsync, so the counts start at zero. Tests send requests with the client
 * and then read the host's statistics; where the completed list matters, they first wait for the
 * server's finished record.
 */
using System.Net;
using DevServer;

namespace DevServer.Tests;

public sealed class StatisticsTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private RequestStatistics Statistics => _server.Host.Statistics;

    [Fact]
    public async Task CountsRequestsBytesAndRangesPerPath()
    {
        _server.Folder.WriteFile("a.bundle", 250_000);
        _server.Folder.WriteFile("b.bundle", 10);

        await _server.Client.GetByteArrayAsync("/Android/a.bundle");
        (await _server.Client.SendAsync(HttpTestExtensions.Get("/Android//a.bundle", "bytes=100000-"))).Dispose();
        (await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", "bytes=300000-"))).Dispose();
        await _server.Client.GetByteArrayAsync("/Android/b.bundle");
        (await _server.Client.GetAsync("/Android/missing")).Dispose();

        var a = Statistics.Get("/Android/a.bundle");
        Assert.Equal(3, a.Requests);
        // The full read sends 250,000 bytes and the range from 100,000 sends the remaining
        // 150,000. The range from 300,000 starts past the end, adds no bytes, but still counts as
        // a request. The path with a double slash is counted under the single-slash one.
        Assert.Equal(250_000 + 150_000, a.BytesSent);
        Assert.Equal(new string?[] { null, "bytes=100000-", "bytes=300000-" }, a.Ranges);
        var b = Statistics.Get("/Android/b.bundle");
        Assert.Equal((1L, 10L), (b.Requests, b.BytesSent));
        Assert.Equal([null], b.Ranges);
        Assert.Equal(1, Statistics.Get("/Android/missing").Requests);
        Assert.Equal(PathStatistics.Empty, Statistics.Get("/Android/never"));
        // Three requests for a.bundle, one for b.bundle and one for the missing file.
        Assert.Equal(5, Statistics.TotalRequests);
        Assert.Equal(400_010, Statistics.TotalBytesSent);
        Assert.Equal(["/Android/a.bundle", "/Android/b.bundle", "/Android/missing"], Statistics.Snapshot().Keys.Order());
    }

    [Fact]
    public async Task RecordsEachFinishedRequest()
    {
        _server.Folder.WriteFile("a.bundle", 1000);

        (await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", "bytes=100-199"))).Dispose();
        // The client can hold the reply before the server has recorded it. Waiting for each record
        // before the next request ensures that it is there and fixes the order checked below.
        await _server.NextRecordAsync("/Android/a.bundle");
        (await _server.Client.GetAsync("/nothing/here")).Dispose();
        await _server.NextRecordAsync("/nothing/here");

        var records = Statistics.CompletedRequests;
        Assert.Equal(2, records.Count);
        // Both ends of a range are inclusive, so 100-199 is 100 bytes.
        Assert.Equal(("GET", "/Android/a.bundle", "bytes=100-199", 206, 100L, false),
            (records[0].Method, records[0].Path, records[0].Range, records[0].StatusCode, records[0].BytesSent, records[0].Aborted));
        Assert.Equal((404, 0L), (records[1].StatusCode, records[1].BytesSent));
    }

    [Fact]
    public async Task ResetStartsFromZeroAndIgnoresRepliesStartedBefore()
    {
        var file = _server.Folder.WriteFile("a.bundle", 10_000);
        await _server.Client.GetByteArrayAsync("/Android/a.bundle");
        // Holds the reply after 1,000 of its 10,000 bytes, so it is still in flight when the reset
        // comes.
        _server.Host.Faults.Set("/Android/a.bundle", Fault.StallAfter(1000));
        // Returns at the headers; the default option would wait for the whole body, which is
        // stalled.
        using var stalled = await _server.Client.SendAsync(
            HttpTestExtensions.Get("/Android/a.bundle"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await stalled.Content.ReadAsStreamAsync();
        await body.ReadAtLeastAsync(1000);

        Statistics.Reset();
        Assert.Equal(PathStatistics.Empty, Statistics.Get("/Android/a.bundle"));
        // Lifting the fault lets the old reply run on, and the copy below drains its remaining
        // bytes after the reset.
        _server.Host.Faults.ClearAll();
        await body.CopyToAsync(Stream.Null);
        (await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", "bytes=9000-"))).Dispose();

        var after = Statistics.Get("/Android/a.bundle");
        // Bytes 9,000 to 9,999 of the new request are all that counts; the 9,000 late bytes of the
        // old reply must not show up here.
        Assert.Equal((1L, 1000L), (after.Requests, after.BytesSent));
        Assert.Equal(1000, Statistics.TotalBytesSent);
        Assert.Equal(HttpStatusCode.OK, stalled.StatusCode);
        Assert.Equal(10_000, file.Length);
    }
}
