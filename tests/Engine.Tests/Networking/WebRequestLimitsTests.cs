/*
 * Pins down the two limits of WebRequest, the time a reply may take and the decoded size of its
 * body, against a RawReplyServer on loopback. Each test prepares a fixed reply, changes a static
 * limit, sends through Send and then checks the result, error and data. The limits are static, so
 * the class saves and restores them around each test and belongs to the collection that runs
 * without parallel tests. That also keeps other tests out of the allocation counts, which cover
 * the whole process.
 */
using System.IO.Compression;
using System.Text;
using Engine.Networking;

namespace Engine.Tests.Networking;

[Collection(ProcessStateCollection.Name)]
public sealed class WebRequestLimitsTests : IDisposable
{
    private const int Cap = 1 << 20;
    private static readonly TimeSpan s_short = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan s_long = TimeSpan.FromMinutes(10);

    /// <summary>
    /// xUnit builds a new instance for each test, so these initializers read the limits before the
    /// test body changes them and Dispose can put them back.
    /// </summary>
    private readonly TimeSpan _defaultTimeout = WebRequest.DefaultTimeout;
    private readonly long _maxBodyBytes = WebRequest.MaxBodyBytes;

    public void Dispose()
    {
        WebRequest.DefaultTimeout = _defaultTimeout;
        WebRequest.MaxBodyBytes = _maxBodyBytes;
    }

    /// <summary>
    /// Only a head: with Head(100) the client is promised 100 bytes, none follow and the connection
    /// stays open, so the wait happens while reading the body.
    /// </summary>
    private static byte[] Head(int contentLength) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {contentLength}\r\n\r\n");

    /// <summary>Sends the request, failing the test instead of hanging when nothing ends it.</summary>
    private static async Task<WebRequest> Send(string url, TimeSpan? timeout = null)
    {
        var request = WebRequest.Get(url);
        request.Timeout = timeout;
        // The 60 seconds lie far above the 200 ms time-outs and the one-second pause used here, so
        // reaching them means that the request's own limit did not work.
        await request.SendAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return request;
    }

    /// <summary>
    /// Each row pairs a default with the caller's own time-out, where null leaves the default in
    /// force. In the last row the default is ten minutes, so only the caller's 200 ms can end the
    /// request before Send gives up.
    /// </summary>
    public static TheoryData<string, byte[]?, TimeSpan, TimeSpan?> SilentCases => new()
    {
        { "no reply: the default applies", null, s_short, null },
        { "headers, then no body: the default applies", Head(100), s_short, null },
        { "no reply: the caller's shorter time-out wins", null, s_long, s_short },
    };

    [Theory]
    [MemberData(nameof(SilentCases))]
    public async Task A_server_that_never_answers_ends_in_a_time_out(string name, byte[]? reply, TimeSpan defaultTimeout, TimeSpan? own)
    {
        await using var server = new RawReplyServer(reply);
        WebRequest.DefaultTimeout = defaultTimeout;

        var request = await Send(server.Url, own);

        Assert.True(request.IsDone, name);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public async Task The_callers_longer_time_out_wins_over_the_default()
    {
        // The reply comes after one second, past the 200 ms default but well within the caller's
        // ten minutes, so success shows that the default was not applied as well.
        await using var server = new RawReplyServer(RawReplyServer.Reply("late"u8.ToArray()), pause: TimeSpan.FromSeconds(1));
        WebRequest.DefaultTimeout = s_short;

        var request = await Send(server.Url, s_long);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("late", request.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1000)]
    public void A_time_out_that_is_not_positive_is_refused(int milliseconds)
    {
        var value = TimeSpan.FromMilliseconds(milliseconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultTimeout = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get("http://127.0.0.1/").Timeout = value);
        // A refused value must leave the earlier default in place.
        Assert.Equal(_defaultTimeout, WebRequest.DefaultTimeout);
        // InfiniteTimeSpan is -1 ms, so it is accepted although it is negative; Dispose takes it
        // back.
        WebRequest.DefaultTimeout = Timeout.InfiniteTimeSpan; // allowed: any time
    }

    /// <summary><paramref name="length"/> zero bytes, compressed as the encoding names.</summary>
    private static byte[] Compressed(string encoding, long length)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before output is read, because only then are its last
        // block and trailer written.
        using (Stream compressor = encoding == "br"
                   ? new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)
                   : new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes in pieces of 1 MiB so that a large body never exists unpacked: 1 GiB takes
            // 1024 passes, while a length of 5 takes one pass that writes 5 bytes.
            for (long written = 0; written < length; written += zeros.Length)
                compressor.Write(zeros, 0, (int)Math.Min(zeros.Length, length - written));
        }

        return output.ToArray();
    }

    /// <summary>
    /// The cap is inclusive: 1,048,576 decoded bytes pass and 1,048,577 fail. The compressed rows
    /// show that the decoded size counts, not the size on the wire.
    /// </summary>
    public static TheoryData<string, string?, long, bool> BodyCases => new()
    {
        { "brotli bomb of 1 GiB", "br", 1L << 30, false },
        { "gzip bomb of 64 MiB", "gzip", 64L << 20, false },
        { "plain body one byte past the cap", null, Cap + 1, false },
        { "gzip body exactly at the cap", "gzip", Cap, true },
        { "plain body exactly at the cap", null, Cap, true },
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public async Task A_body_that_decodes_past_the_cap_fails_the_request_without_being_held(string name, string? encoding,
        long decoded, bool kept)
    {
        var body = encoding is null ? new byte[decoded] : Compressed(encoding, decoded);
        string[] headers = encoding is null ? [] : ["Content-Encoding: " + encoding];
        await using var server = new RawReplyServer(RawReplyServer.Reply(body, headers));
        WebRequest.MaxBodyBytes = Cap;

        // Counting starts after the body and the server exist, so building them is not charged to
        // the request.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var request = await Send(server.Url);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.True(request.IsDone, name);
        if (kept)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(Cap, request.Data!.Length);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Equal($"The reply body exceeds the limit of {Cap} bytes", request.Error);
            Assert.Null(request.Data);
        }

        // Reading stops at the cap: a few times the cap at most, whatever the body inflates to.
        Assert.True(allocated < 8L * Cap, $"{name}: {body.Length} bytes on the wire, {allocated} bytes allocated");
    }

    [Fact]
    public async Task A_small_body_allocates_nothing_near_a_large_cap()
    {
        await using var server = new RawReplyServer(RawReplyServer.Reply(Compressed("gzip", 5), "Content-Encoding: gzip"));
        // The cap is 256 MiB and the bound below is 4 MiB, so a buffer sized from the cap instead
        // of from the five decoded bytes would fail the test.
        WebRequest.MaxBodyBytes = 256L << 20;

        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var request = await Send(server.Url);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new byte[5], request.Data);
        Assert.True(allocated < 4L << 20, $"{allocated} bytes allocated");
    }
}
