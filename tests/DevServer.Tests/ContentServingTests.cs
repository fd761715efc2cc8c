/*
 * Exercises the content side of the server over real HTTP: whole files, byte ranges, HEAD, path
 * handling and changing the served folder while it runs. Before each test a server is started and
 * one file of known bytes is written; the tests request it under /Android/ and compare status,
 * headers and body with that array. Statistics and faults are reached through the running host, so
 * a test can see what the server counted or hold a reply open midway.
 */
using System.Net;

namespace DevServer.Tests;

public sealed class ContentServingTests : IAsyncLifetime
{
    /// <summary>
    /// Large enough for ranges deep inside the file; the literal offsets in the range tables below
    /// (249999, 250000, 300000) are chosen around it and must change with it.
    /// </summary>
    private const int FileLength = 250_000;
    private TestServer _server = null!;
    private byte[] _file = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so every test
    /// has its own server, folder and request counts, and the null! fields are set before use.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _file = _server.Folder.WriteFile("a.bundle", FileLength);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task WholeFileIs200WithLength()
    {
        using var response = await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Null(response.ContentRange());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(_file, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Start and end are the inclusive positions expected in Content-Range, so the last valid one
    /// is FileLength - 1. A suffix counts from the end: "bytes=-100" means 249900 to 249999, and
    /// one longer than the file starts at 0.
    /// </summary>
    public static TheoryData<string, string, long, long> Ranges => new()
    {
        { "open from the middle", "bytes=100000-", 100_000, FileLength - 1 },
        { "open from zero", "bytes=0-", 0, FileLength - 1 },
        { "closed", "bytes=10-19", 10, 19 },
        { "single byte", "bytes=5-5", 5, 5 },
        { "last byte", "bytes=249999-", FileLength - 1, FileLength - 1 },
        { "end past the file is clamped", "bytes=249990-999999", 249_990, FileLength - 1 },
        { "suffix", "bytes=-100", FileLength - 100, FileLength - 1 },
        { "suffix longer than the file", "bytes=-300000", 0, FileLength - 1 },
        { "spaces around", "bytes= 7 - 8 ", 7, 8 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task SatisfiableRangeIs206WithItsBytes(string name, string range, long start, long end)
    {
        _ = name;
        using var response = await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", range));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {start}-{end}/{FileLength}", response.ContentRange());
        Assert.Equal(end - start + 1, response.Content.Headers.ContentLength);
        // HTTP range ends are inclusive and C# ones exclusive, hence the + 1: "bytes=10-19" is
        // _file[10..20], ten bytes.
        Assert.Equal(_file[(int)start..(int)(end + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Well-formed ranges that select no byte at all. Positions run from 0 to 249999, so a start of
    /// 250000 is already outside, and a suffix of zero bytes is empty.
    /// </summary>
    public static TheoryData<string, string> UnsatisfiableRanges => new()
    {
        { "start at the length", "bytes=250000-" },
        { "start past the length", "bytes=300000-" },
        { "closed range past the end", "bytes=300000-400000" },
        { "empty suffix", "bytes=-0" },
    };

    [Theory]
    [MemberData(nameof(UnsatisfiableRanges))]
    public async Task RangePastTheEndIs416WithTheLength(string name, string range)
    {
        _ = name;
        using var response = await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", range));

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The star form names no range and only tells the client the real length, from which it
        // can work out a valid request.
        Assert.Equal($"bytes */{FileLength}", response.ContentRange());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Headers the server does not act on, as opposed to ranges outside the file: the reply is a
    /// plain 200 rather than a 416. Two ranges at once fall in this group too, so no multipart
    /// reply is expected.
    /// </summary>
    public static TheoryData<string, string> IgnoredRanges => new()
    {
        { "end before start", "bytes=20-10" },
        { "other unit", "items=0-10" },
        { "several ranges", "bytes=0-1,5-6" },
        { "not a number", "bytes=abc-" },
        { "no dash", "bytes=100" },
    };

    [Theory]
    [MemberData(nameof(IgnoredRanges))]
    public async Task UnusableRangeHeaderGivesTheWholeFile(string name, string range)
    {
        _ = name;
        using var response = await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/a.bundle", range));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_file, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null, HttpStatusCode.OK, FileLength)]
    [InlineData("bytes=100000-", HttpStatusCode.PartialContent, FileLength - 100_000)]
    public async Task HeadGivesTheHeadersWithoutBody(string? range, HttpStatusCode status, long length)
    {
        // The second row expects 150000, the length of the range from 100000 on, so HEAD has to
        // evaluate the Range header just as GET does.
        var request = new HttpRequestMessage(HttpMethod.Head, "/Android/a.bundle");
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        // Content-Length announces the bytes a GET would carry, while the count of sent bytes must
        // stay at zero.
        Assert.Equal(0, _server.Host.Statistics.Get("/Android/a.bundle").BytesSent);
    }

    [Theory]
    [InlineData("/Android//a.bundle")]
    [InlineData("/Android///a.bundle")]
    public async Task DoubledSlashesReadAsSingleOnes(string path)
    {
        // A second file in a subfolder checks a doubled slash further down the path, not only the
        // one after the prefix.
        _server.Folder.WriteFile("sub/b.bundle", 100, seed: 2);

        using var response = await _server.Client.SendAsync(HttpTestExtensions.Get(path, "bytes=100000-"));
        using var nested = await _server.Client.GetAsync("/Android/sub//b.bundle");

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_file[100_000..], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, nested.StatusCode);
        // Looked up under the single-slash path: requests are counted by the normalised path, so
        // both spellings share one entry.
        Assert.Equal(1, _server.Host.Statistics.Get("/Android/a.bundle").Requests);
    }

    [Theory]
    [InlineData("/Android/missing.bundle")]
    [InlineData("/Android/")]
    [InlineData("/Android")]
    [InlineData("/Android/sub")]
    [InlineData("/android/a.bundle")]
    [InlineData("/a.bundle")]
    public async Task WhatIsNoFileOfTheFolderIs404(string path)
    {
        // Makes /Android/sub an existing directory, so its 404 shows that folders are not served,
        // not merely that the name is unknown. The other rows cover a missing file, the bare
        // prefix with and without its slash, a prefix in the wrong case and no prefix.
        Directory.CreateDirectory(Path.Join(_server.Folder.Path, "sub"));

        using var response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/Android/../secret.txt")]
    [InlineData("/Android/sub/../../secret.txt")]
    [InlineData("/Android/%2e%2e/secret.txt")]
    [InlineData("/Android/..%2fsecret.txt")]
    [InlineData("/Android/..%2Fcontent%2F..%2Fsecret.txt")]
    [InlineData("/Android/..%5csecret.txt")]
    [InlineData("/Android/..\\secret.txt")]
    public async Task PathsLeavingTheFolderAreRefused(string target)
    {
        // The file has to exist outside the served folder; without it every row would get its 404
        // simply because nothing is there.
        File.WriteAllText(Path.Join(_server.Folder.Top, "secret.txt"), "top secret");

        // The target is passed as text because Uri, which HttpClient uses, resolves dot segments
        // before sending, and the server would then not see the "..". The rows vary the separator
        // and the escaping of the dots and slashes.
        var (status, reply) = await HttpTestExtensions.SendRawAsync(_server.Host.BaseAddress, target);

        Assert.Equal(404, status);
        Assert.DoesNotContain("top secret", reply);
    }

    [Fact]
    public async Task ContentFolderCanBeSwappedWhileRunning()
    {
        var other = _server.Folder.CreateFolder("other");
        var replacement = TestFolder.WriteFile(other, "a.bundle", 1000, seed: 7);

        _server.Host.ContentRoot = other;
        var swapped = await _server.Client.GetByteArrayAsync("/Android/a.bundle");
        // With no content root the server keeps running and answers 404, until a folder is set
        // again.
        _server.Host.ContentRoot = null;
        using var none = await _server.Client.GetAsync("/Android/a.bundle");
        _server.Host.ContentRoot = _server.Folder.Path;
        var back = await _server.Client.GetByteArrayAsync("/Android/a.bundle");

        Assert.Equal(replacement, swapped);
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Equal(_file, back);
    }

    [Fact]
    public async Task ReplyRunningDuringASwapFinishesFromItsFile()
    {
        var other = _server.Folder.CreateFolder("other");
        // Same name and length as the first file but another seed, so a reply that switched files
        // halfway would differ in its bytes, not in its length.
        TestFolder.WriteFile(other, "a.bundle", FileLength, seed: 7);
        _server.Host.Faults.Set("/Android/a.bundle", Fault.StallAfter(1000));

        // ResponseHeadersRead is needed here: by default SendAsync waits for the whole body, which
        // the stall holds back until the fault is cleared further down.
        using var response = await _server.Client.SendAsync(
            HttpTestExtensions.Get("/Android/a.bundle"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var head = await body.ReadAtLeastAsync(1000);
        // The swap has to come before the clear. The reply is then still stalled at 1000 bytes,
        // and the remaining 249000 are sent while the other folder is already in place.
        _server.Host.ContentRoot = other;
        _server.Host.Faults.Clear("/Android/a.bundle");
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.Equal(_file, head.Concat(rest.ToArray()).ToArray());
    }

    /// <summary>
    /// A file of length 0 has no position 0, so even "bytes=0-", which fits any other file, cannot
    /// be satisfied, while a plain GET succeeds with an empty body.
    /// </summary>
    [Fact]
    public async Task EmptyFileIs200AndAnyRangeOfIt416()
    {
        File.WriteAllBytes(Path.Join(_server.Folder.Path, "empty.bundle"), []);

        using var whole = await _server.Client.GetAsync("/Android/empty.bundle");
        using var ranged = await _server.Client.SendAsync(HttpTestExtensions.Get("/Android/empty.bundle", "bytes=0-"));

        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(0, whole.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, ranged.StatusCode);
        Assert.Equal("bytes */0", ranged.ContentRange());
    }
}
