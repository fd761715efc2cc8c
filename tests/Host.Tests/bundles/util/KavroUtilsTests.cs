/*
 * Tests the KavroUtils helpers for checksums, asset keys, files, streams and the platform name,
 * working on real files in a TempFolder that each test creates for itself. The file helpers report
 * failure through their return value, so the tests check that value together with what is left on
 * disk. Where logging matters, a LogCapture is opened before the calls, to show either that a
 * failure was logged or that a harmless case stayed silent.
 */
using System.IO.Hashing;
using System.Text;
using Kavrogame.Addresssables.Utils;

using TestSupport;

namespace Host.Tests.Bundles.Util;

public class KavroUtilsTests
{
    /// <summary>
    /// The prefix expected at the start of each logged failure, directly before the helper's own
    /// text.
    /// </summary>
    private const string Head = "[VozavivozoRaduziRedadi]";

    [Fact]
    public void Crc_of_the_check_string_is_the_standard_value()
    {
        using var temp = new TempFolder();
        var path = temp.File("check");
        // WriteAllText adds no byte-order mark, so the file holds exactly these nine digits, the
        // usual check input for CRC-32. The second assertion differs from the right value only in
        // its lowest bit.
        File.WriteAllText(path, "123456789");
        Assert.True(KavroUtils.CheckCrc(path, 0xCBF43926));
        Assert.False(KavroUtils.CheckCrc(path, 0xCBF43927));
    }

    /// <summary>
    /// The sizes cover an empty file, a single byte, both neighbours of 32768, an exact double of
    /// it, and 100003, which is three times 32768 plus 1699. Errors at a block edge or in a short
    /// last block would show here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(32767)]
    [InlineData(32768)]
    [InlineData(32769)]
    [InlineData(65536)]
    [InlineData(100_003)]
    public void Crc_over_blocks_equals_the_crc_of_the_whole_file(int size)
    {
        using var temp = new TempFolder();
        var path = temp.File("data");
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on every run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var expected = Crc32.HashToUInt32(bytes);

        Assert.True(KavroUtils.CheckCrc(path, expected));
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        // Starts the stream halfway, so the check passes only if CheckCrc2 goes back to the
        // beginning by itself. It leaves the stream at its end, and the second call starts from
        // there.
        stream.Position = size / 2;
        Assert.True(KavroUtils.CheckCrc2(stream, expected));
        Assert.Equal(size, stream.Position);
        Assert.True(KavroUtils.CheckCrc2(stream, expected)); // from its end: the same answer
    }

    [Fact]
    public void Crc_of_a_missing_file_or_empty_path_is_false()
    {
        using var temp = new TempFolder();
        // Zero is the CRC-32 of no data at all, so treating a missing file as an empty one would
        // wrongly give true.
        Assert.False(KavroUtils.CheckCrc(temp.File("none"), 0));
        Assert.False(KavroUtils.CheckCrc("", 0));
    }

    /// <summary>
    /// Columns are the input, the result, the main key, the sub-key and the name. The main key ends
    /// at the first opening bracket and the sub-key at the last closing one, so a[b]c] gives a and
    /// b]c. The name is the text after the last colon, as y in a[b]:x:y, or the whole input if
    /// there is no colon. An empty sub-key is allowed, but an empty main key, a missing bracket or
    /// brackets in the wrong order fail.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?> KeyCases => new()
    {
        { "Assets/Ui/Icons.png[Icons_3]:Icons_3", true, "Assets/Ui/Icons.png", "Icons_3", "Icons_3" },
        { "a[b]c]", true, "a", "b]c", "a[b]c]" },
        { "a[b]:", true, "a", "b", "" },
        { "a[b]:x:y", true, "a", "b", "y" },
        { "a[]", true, "a", "", "a[]" },
        { "[x]", false, null, null, null },
        { "a]b[", false, null, null, null },
        { "Assets/plain.png", false, null, null, null },
        { "a[b", false, null, null, null },
        { "", false, null, null, null },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Asset_key_and_sub_key_are_split(string path, bool ok, string? main, string? sub, string? name)
    {
        // On failure all three outputs must be null, so no half-parsed key gets out.
        Assert.Equal(ok, KavroUtils.ExtractKeyAndSubKey(path, out var m, out var s, out var n));
        Assert.Equal((main, sub, name), (m, s, n));
    }

    [Fact]
    public void Absent_asset_path_gives_false_and_nulls()
    {
        Assert.False(KavroUtils.ExtractKeyAndSubKey(null, out var m, out var s, out var n));
        Assert.Equal((null, null, null), ((string?)m, (string?)s, (string?)n));
    }

    [Fact]
    public void Text_and_bytes_writes_create_folders_and_replace_files_whole()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // Neither a/b nor d exists yet, so the writes have to create the folders themselves.
        var text = temp.File("a/b/c.txt");
        var bytes = temp.File("d/e.bin");

        Assert.True(KavroUtils.SafeWriteAllText(text, "a much longer first text"));
        // Two bytes replace a text of 24, so anything kept from the first write would show up in
        // the byte comparison.
        Assert.True(KavroUtils.SafeWriteAllText(text, "ü"));
        Assert.True(KavroUtils.SafeWriteAllBytes(bytes, [1, 2, 3]));

        Assert.Equal(Encoding.UTF8.GetBytes("ü"), File.ReadAllBytes(text)); // no byte-order mark, no old tail
        Assert.Equal([1, 2, 3], KavroUtils.SafeReadAllBytes(bytes));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Writes_with_an_empty_path_fail_without_a_log()
    {
        using var log = new LogCapture();
        // An empty or null path is turned down without a log entry, unlike a write that is tried
        // and fails, which the next test covers.
        Assert.False(KavroUtils.SafeWriteAllText("", "x"));
        Assert.False(KavroUtils.SafeWriteAllBytes(null, [1]));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Failed_operations_log_their_own_messages()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // A folder stands where a file should be written, and a file stands where a folder would
        // be needed. Both make the operation fail without depending on access rights.
        var folder = temp.File("folder");
        Directory.CreateDirectory(folder);
        var blocker = temp.File("file");
        File.WriteAllText(blocker, "x");

        Assert.False(KavroUtils.SafeWriteAllText(folder, "x"));
        Assert.False(KavroUtils.SafeWriteAllBytes(folder, [1]));
        Assert.False(KavroUtils.SafeClearDir(Path.Combine(blocker, "sub")));

        var errors = log.Errors;
        // Only the start is compared, because the text after "err = " comes from the system and
        // differs between platforms.
        Assert.Contains(errors, m => m.StartsWith($"{Head}SafeWriteAllText failed! path = {folder} with err = ", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith($"{Head}SafeWriteAllBytes failed! path = {folder} with err = ", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith($"{Head}SafeClearDir failed! path = {Path.Combine(blocker, "sub")} with err = ", StringComparison.Ordinal));
    }

    [Fact]
    public void Delete_and_clear_of_nothing_succeed_quietly()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // Nothing to delete counts as success, whereas writing to an empty path counts as failure.
        // Clearing a missing folder also creates it, so callers can use it straight away.
        Assert.True(KavroUtils.SafeDeleteFile(""));
        Assert.True(KavroUtils.SafeDeleteFile(temp.File("none")));
        Assert.True(KavroUtils.SafeClearDir(""));
        Assert.True(KavroUtils.SafeClearDir(temp.File("new")));
        Assert.True(Directory.Exists(temp.File("new")));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Clear_empties_the_folder_without_following_links()
    {
        using var temp = new TempFolder();
        var cache = temp.File("cache");
        var outside = temp.File("outside");
        Directory.CreateDirectory(Path.Combine(cache, "a/b"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(cache, "a/b/f"), "x");
        File.WriteAllText(Path.Combine(cache, "g"), "x");
        File.WriteAllText(Path.Combine(outside, "keep"), "x");
        // The link leads out of the folder being cleared. The link itself must go, but descending
        // into it would delete the outside file that is checked at the end.
        Directory.CreateSymbolicLink(Path.Combine(cache, "link"), outside);

        Assert.True(KavroUtils.SafeClearDir(cache));

        Assert.Empty(Directory.GetFileSystemEntries(cache));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));
    }

    [Fact]
    public void Read_of_nothing_is_null_and_of_a_large_file_is_whole()
    {
        using var temp = new TempFolder();
        // Null means there was nothing to read, which keeps it distinct from the empty array of an
        // empty file.
        Assert.Null(KavroUtils.SafeReadAllBytes(""));
        Assert.Null(KavroUtils.SafeReadAllBytes(temp.File("none")));
        var bytes = new byte[3_000_001];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(temp.File("big"), bytes);
        Assert.Equal(bytes, KavroUtils.SafeReadAllBytes(temp.File("big")));
    }

    [Fact]
    public async Task Stream_readers_drain_whole_streams()
    {
        var bytes = new byte[10_000];
        new Random(2).NextBytes(bytes);
        // At seven bytes a read, 10000 bytes take 1429 reads, the last one bringing four. A reader
        // that trusted a single call to fill its buffer would return too little.
        Assert.Equal(bytes, KavroUtils.StreamToByteArraySync(new TrickleStream(bytes)));
        Assert.Equal(bytes, await KavroUtils.StreamToByteArray(new TrickleStream(bytes)));
        // The first three bytes are the UTF-8 byte-order mark, which must not appear in the
        // resulting string.
        var text = new MemoryStream([0xEF, 0xBB, 0xBF, .. "ü\n"u8]);
        Assert.Equal("ü\n", await KavroUtils.StreamToString(text));
        Assert.False(text.CanRead); // closed by the reader
    }

    [Fact]
    public void Platform_is_android()
    {
        // Expected on whatever system runs the tests, since the check has no platform condition.
        Assert.Equal("Android", KavroUtils.GetPlatformName());
    }

    /// <summary>Returns at most seven bytes per read.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// All four read overloads are capped, because a reader may use any of them. Asking the
        /// base for less keeps the stream's contract: zero still comes only at the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 7));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 7)]);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => base.ReadAsync(buffer, offset, Math.Min(count, 7), ct);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => base.ReadAsync(buffer[..Math.Min(buffer.Length, 7)], ct);
    }
}
