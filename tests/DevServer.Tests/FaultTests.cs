/*
 * Tests the faults that can be set on a path to make the server misbehave on purpose: stalls,
 * resets, early closes, wrong bytes, fixed statuses, ignored ranges and slow sending. A test sets
 * a fault, requests the file through SendAsync, then compares the bytes received with the known
 * file and, where it matters, with what the server recorded. Replies are read as streams, since
 * many faults act in the middle of a body. Clearing or replacing a fault also affects a reply
 * already held by it, so the order of reading, clearing and reading on is part of each test.
 */
using System.Net;
using DevServer;

namespace DevServer.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    /// <summary>
    /// Hides System.IO.Path inside this class. It is both the URL requested and the key under which
    /// faults and statistics are looked up.
    /// </summary>
    private const string Path = "/Android/a.bundle";
    private const int FileLength = 100_000;
    private TestServer _server = null!;
    private byte[] _file = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _file = _server.Folder.WriteFile("a.bundle", FileLength);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private FaultTable Faults => _server.Host.Faults;

    /// <summary>
    /// Returns as soon as the headers are in. With the default option a stalled body would keep the
    /// call waiting, and the test would never reach the line that clears the fault.
    /// </summary>
    private Task<HttpResponseMessage> SendAsync(string? range = null, CancellationToken cancel = default) =>
        _server.Client.SendAsync(HttpTestExtensions.Get(Path, range), HttpCompletionOption.ResponseHeadersRead, cancel);

    [Fact]
    public async Task StallSendsTheFirstBytesAndTheRestOnceCleared()
    {
        Faults.Set(Path, Fault.StallAfter(1000));

        using var response = await SendAsync();
        await using var body = await response.Content.ReadAsStreamAsync();
        var head = await body.ReadAtLeastAsync(1000);
        // Has to be read before the clear, which lets the other 99000 bytes go.
        var sentWhileStalled = _server.Host.Statistics.Get(Path).BytesSent;
        Assert.True(Faults.Clear(Path));
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, sentWhileStalled);
        Assert.Equal(_file, head.Concat(rest.ToArray()).ToArray());
    }

    [Fact]
    public async Task StallCountsFromTheStartOfTheRange()
    {
        // The 1000 bytes count from the first byte of the reply, not of the file: for a range from
        // 50000 the stall comes at file position 51000.
        Faults.Set(Path, Fault.StallAfter(1000));

        using var response = await SendAsync("bytes=50000-");
        await using var body = await response.Content.ReadAsStreamAsync();
        var head = await body.ReadAtLeastAsync(1000);
        Faults.ClearAll();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_file[50_000..51_000], head);
        Assert.Equal(_file[50_000..], head.Concat(rest.ToArray()).ToArray());
    }

    [Fact]
    public async Task StallEndsWhenTheClientGivesUp()
    {
        Faults.Set(Path, Fault.StallAfter(1000));

        using var cancel = new CancellationTokenSource();
        using var response = await SendAsync(cancel: cancel.Token);
        var body = await response.Content.ReadAsStreamAsync(cancel.Token);
        await body.ReadAtLeastAsync(1000, cancel.Token);
        // All 1000 bytes have been read, so this read has nothing to receive and is still waiting
        // when the token is cancelled.
        var pending = body.ReadAsync(new byte[100], cancel.Token).AsTask();
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);
        // The server notices the lost connection only some time after the client gives up, so the
        // record is awaited instead of read at once.
        var record = await _server.NextRecordAsync(Path);
        Assert.True(record.Aborted);
        Assert.Equal(1000, record.BytesSent);
    }

    [Fact]
    public async Task StallEndsWhenTheServerStops()
    {
        Faults.Set(Path, Fault.StallAfter(1000));

        using var response = await SendAsync();
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.ReadAtLeastAsync(1000);
        // Started before the stop, so that a client is waiting on the stalled reply when the
        // server goes down.
        var pending = body.CopyToAsync(Stream.Null);
        // The time limit turns a stall that blocks shutdown into a failed test instead of a
        // hanging run.
        await _server.Host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));

        // The headers promised 100000 bytes and only 1000 came, so the copy ends in an error
        // rather than looking like a complete body.
        await Assert.ThrowsAnyAsync<IOException>(() => pending.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True((await _server.NextRecordAsync(Path)).Aborted);
    }

    [Fact]
    public async Task ReplacingAStallReleasesIt()
    {
        Faults.Set(Path, Fault.StallAfter(1000));

        using var response = await SendAsync();
        await using var body = await response.Content.ReadAsStreamAsync();
        var head = await body.ReadAtLeastAsync(1000);
        // The new fault applies to later requests only. The reply already under way is released
        // and finishes with the file's own bytes, while the next request gets the 404.
        Faults.Set(Path, Fault.NotFound());
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);
        using var next = await SendAsync();

        Assert.Equal(_file, head.Concat(rest.ToArray()).ToArray());
        Assert.Equal(HttpStatusCode.NotFound, next.StatusCode);
    }

    [Fact]
    public async Task ResetAbortsTheConnectionAfterTheBytes()
    {
        Faults.Set(Path, Fault.ResetAfter(1000));

        // A reset may overtake the bytes before it, so the client fails while reading the headers or the body.
        var received = new MemoryStream();
        var failure = await Record.ExceptionAsync(async () =>
        {
            using var response = await SendAsync("bytes=10-");
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
        });

        Assert.True(failure is HttpRequestException or IOException, failure?.ToString());
        // How many bytes reach the client is not fixed, but those that do must be a prefix of the
        // range, which starts at file position 10.
        Assert.InRange(received.Length, 0, 1000);
        Assert.Equal(_file[10..(10 + (int)received.Length)], received.ToArray());
        var record = await _server.NextRecordAsync(Path);
        Assert.True(record.Aborted);
        // The server's count is exact even when the client saw fewer bytes.
        Assert.Equal(1000, record.BytesSent);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("bytes=10-", 10)]
    public async Task CloseEndsTheReplyAfterExactlyTheBytes(string? range, int start)
    {
        // Unlike a reset, a close delivers all bytes before it, so the received part can be
        // compared exactly.
        Faults.Set(Path, Fault.CloseAfter(1000));

        using var response = await SendAsync(range);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var failure = await Record.ExceptionAsync(() => body.CopyToAsync(received));
        Faults.ClearAll();
        var next = await _server.Client.GetByteArrayAsync(Path);

        Assert.IsAssignableFrom<IOException>(failure);
        // The header still announces the full length, 99990 for the range from 10, and that is how
        // the client can tell the body was cut short after 1000 bytes.
        Assert.Equal(FileLength - start, response.Content.Headers.ContentLength);
        Assert.Equal(_file[start..(start + 1000)], received.ToArray());
        Assert.Equal(_file, next);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bytes=1234-")]
    public async Task WrongBytesKeepTheLengthAndChangeEveryByte(string? range)
    {
        Faults.Set(Path, Fault.WrongBytes());

        using var response = await SendAsync(range);
        var body = await response.Content.ReadAsByteArrayAsync();

        var expected = range is null ? _file : _file[1234..];
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected.Length, body.Length);
        // Compared position by position, because two arrays already count as unequal when a single
        // byte differs.
        Assert.All(Enumerable.Range(0, body.Length), i => Assert.NotEqual(expected[i], body[i]));
    }

    public static TheoryData<string, Fault, HttpStatusCode> StatusFaults => new()
    {
        { "not found", Fault.NotFound(), HttpStatusCode.NotFound },
        { "server error", Fault.ServerError(), HttpStatusCode.InternalServerError },
    };

    [Theory]
    [MemberData(nameof(StatusFaults))]
    public async Task StatusFaultsReplaceTheReply(string name, Fault fault, HttpStatusCode status)
    {
        _ = name;
        Faults.Set(Path, fault);

        using var faulty = await SendAsync("bytes=0-");
        // No b.bundle is written, so it answers 404 by itself. In the server error row this shows
        // that the 500 stays on the path it was set for.
        using var other = await _server.Client.GetAsync("/Android/b.bundle");
        Faults.Clear(Path);
        using var cleared = await SendAsync();

        Assert.Equal(status, faulty.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
    }

    [Fact]
    public async Task IgnoreRangeSendsTheWholeFileAs200()
    {
        // Imitates a server without range support: status, headers and body are those of a request
        // without Range, so a client that resumes must notice the 200.
        Faults.Set(Path, Fault.IgnoreRange());

        using var response = await SendAsync("bytes=50000-");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.ContentRange());
        Assert.Equal(_file, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bytes=10-")]
    public async Task RangeNotSatisfiableIs416WhateverWasAsked(string? range)
    {
        // Holds even for the row without a Range header and for "bytes=10-", which the file could
        // satisfy; the real length is still reported.
        Faults.Set(Path, Fault.RangeNotSatisfiable());

        using var response = await SendAsync(range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{FileLength}", response.ContentRange());
    }

    [Fact]
    public async Task SlowHoldsBackTheBody()
    {
        // At 1000 bytes a second the 100000-byte body would take over a minute; the server cannot have sent
        // half of it by the time the first bytes arrive.
        Faults.Set(Path, Fault.Slow(1000));

        using var cancel = new CancellationTokenSource();
        using var response = await SendAsync(cancel: cancel.Token);
        var body = await response.Content.ReadAsStreamAsync(cancel.Token);
        var first = await body.ReadAtLeastAsync(10, cancel.Token);
        var sent = _server.Host.Statistics.Get(Path).BytesSent;
        // Gives up the rest of the reply, which would otherwise take about 100 seconds to arrive.
        cancel.Cancel();

        Assert.Equal(_file[..10], first);
        // At least the 10 bytes already received must be counted. The upper bound of 50000 stands
        // for about 50 seconds of sending, which leaves wide room for a slow machine.
        Assert.InRange(sent, 10, FileLength / 2);
    }

    [Fact]
    public async Task SlowBodyArrivesIntact()
    {
        // Fast enough to send the 99900 bytes in about 10 milliseconds, so this checks that slowed
        // sending loses or reorders nothing, not how long it takes.
        Faults.Set(Path, Fault.Slow(10_000_000));

        using var response = await SendAsync("bytes=100-");

        Assert.Equal(_file[100..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void FaultPathsAreNormalisedAndClearedOneByOneOrAll()
    {
        Faults.Set("/Android//a.bundle", Fault.NotFound());
        Faults.Set("/Android/b.bundle", Fault.ServerError());

        Assert.Equal(FaultKind.NotFound, Faults.Get(Path)?.Kind);
        // Clear tells whether there was a fault to remove: true for the doubled-slash spelling,
        // then false for the plain one, since both name the same entry. The fault on b.bundle
        // remains until ClearAll.
        Assert.True(Faults.Clear("/Android//a.bundle"));
        Assert.False(Faults.Clear(Path));
        Assert.Null(Faults.Get(Path));
        Faults.ClearAll();
        Assert.True(Faults.IsEmpty);
    }

    [Fact]
    public void FaultArgumentsAreChecked()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.StallAfter(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.ResetAfter(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.CloseAfter(-1));
        // Zero is refused here, where the argument is a rate in bytes per second; for the byte
        // counts above, negative values are tested.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Slow(0));
        Assert.Throws<ArgumentException>(() => Faults.Set("", Fault.NotFound()));
    }
}
