/*
 * Checks the LuaUtils helpers for colours, code points, layout sizes, render callbacks, device
 * identifiers, clipboard and decompression. Each test case has its own TestWorld, whose App,
 * preferences and data folder feed the static helpers. The device identifier has two stores, the
 * preferences and a file in the data folder, and the tests clear or damage one to see what the
 * other does. The decompression tests pack their own input with Gzip and Brotli below and share
 * one table of damaged data.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Platform;
using Engine.Scene;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaUtilsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Hex pairs are divided by 255, so "80" gives 128 / 255. In the short forms each digit is
    /// doubled: "#f80" reads as FF, 88, 00, and 0x88 is 136. Alpha is 1 when it is not given.
    /// </summary>
    public static TheoryData<string, string, Color> Colours => new()
    {
        { "six digits", "#FF8000", new Color(1f, 128 / 255f, 0f, 1f) },
        { "eight digits with alpha", "#00FF0080", new Color(0f, 1f, 0f, 128 / 255f) },
        { "three digits doubled", "#f80", new Color(1f, 136 / 255f, 0f, 1f) },
        { "four digits doubled", "#0f08", new Color(0f, 1f, 0f, 136 / 255f) },
        { "lower-case hex", "#abcdef", new Color(0xAB / 255f, 0xCD / 255f, 0xEF / 255f, 1f) },
        { "name", "red", new Color(1f, 0f, 0f, 1f) },
        { "name in any case", "Orange", new Color(1f, 0xA5 / 255f, 0f, 1f) },
        { "grey spelling", "grey", new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_strings_parse(string row, string text, Color expected)
    {
        _ = row;
        // Components are compared to five decimals, as float division need not match exactly.
        var c = LuaUtils.ColorFromHtmlString(text);
        Assert.Equal(expected.R, c.R, 5);
        Assert.Equal(expected.G, c.G, 5);
        Assert.Equal(expected.B, c.B, 5);
        Assert.Equal(expected.A, c.A, 5);
    }

    /// <summary>
    /// Input is not trimmed, so " red" fails. "#+12" has a valid length, but a number parser that
    /// accepts signs could let it through, so each character must be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]      // hex without "#"
    [InlineData("#12345")]      // five digits
    [InlineData("#1234567")]    // seven digits
    [InlineData("#GG0000")]
    [InlineData("#")]
    [InlineData("")]
    [InlineData("notacolour")]
    [InlineData(" red")]
    [InlineData("#+12")]
    public void Unparsable_colour_raises_with_the_text_in_brackets(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => LuaUtils.ColorFromHtmlString(text));
        Assert.Equal("Cannot parse [" + text + "]", e.Message);
    }

    /// <summary>
    /// Code points above 0xFFFF, such as 0x1F600, become two chars, a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x10FFFF, "\U0010FFFF")]
    public void Code_points_become_text(int codePoint, string expected) => Assert.Equal(expected, LuaUtils.ConvertFromUtf32(codePoint));

    /// <summary>
    /// These are the values just outside the range 0 to 0x10FFFF, and both ends of the surrogate
    /// range, which has no characters of its own.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0x110000)]
    [InlineData(0xD800)]
    [InlineData(0xDFFF)]
    public void Invalid_code_points_raise(int codePoint) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaUtils.ConvertFromUtf32(codePoint));

    [Fact]
    public void Width_and_height_keep_the_anchors()
    {
        var parent = SceneObject.CreateUI("parent").RectTransform!;
        parent.SizeDelta = new Vector2(400, 300);
        var child = SceneObject.CreateUI("child", parent).RectTransform!;
        // The anchors span half the parent's width, 0.5 * 400 = 200, and none of its height.
        // SizeDelta is what the size adds to that span, so a width of 300 needs 300 - 200 = 100,
        // while a height of 50 stays 50.
        child.AnchorMin = new Vector2(0.25f, 0.5f);
        child.AnchorMax = new Vector2(0.75f, 0.5f);
        child.SetWidth(300);
        child.SetHeight(50);
        Assert.Equal(new Vector2(300, 50), child.Size);
        Assert.Equal(new Vector2(100, 50), child.SizeDelta);
        Assert.Equal(new Vector2(0.25f, 0.5f), child.AnchorMin);
    }

    [Fact]
    public void Texture_format_is_the_engine_name() => Assert.Equal("RGBA32", new Texture2D(2, 2).GetTextureFormat());

    [Fact]
    public void Will_render_listener_runs_each_frame_until_removed()
    {
        var calls = 0;
        Action listener = () => calls++;
        // The listener is registered outside this test's own objects, so the finally block removes
        // it even when the count is wrong. The step after that proves the removal.
        LuaUtils.AddWillRenderCanvasesListener(listener);
        try
        {
            _world.Step(2);
            Assert.Equal(2, calls);
        }
        finally
        {
            LuaUtils.RemoveWillRenderCanvasesListener(listener);
        }
        _world.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Empty_action_does_nothing_and_is_one_object()
    {
        LuaUtils.EmptyAction();
        // The same delegate comes back on each read, so callers can compare against it or use it
        // to unsubscribe.
        Assert.Same(LuaUtils.EmptyAction, LuaUtils.EmptyAction);
    }

    // Device id scenarios: which platform identifier is reported, and what the preferences hold before and after.
    public static TheoryData<string, string?, string?, string, string?> DeviceIds => new()
    {
        // row, stored before, platform id, expected result, stored after (null: key absent)
        { "fresh install stores the platform id", null, "platform-1", "platform-1", "platform-1" },
        { "stored id wins over a changed platform id", "stored-0", "platform-2", "stored-0", "stored-0" },
        { "empty stored id takes the platform id", "", "platform-3", "platform-3", "platform-3" },
        { "empty platform id is not stored", null, "", "", null },
        { "placeholder platform id is not stored", null, DeviceInfo.UnsupportedIdentifier, DeviceInfo.UnsupportedIdentifier, null },
    };

    [Theory]
    [MemberData(nameof(DeviceIds))]
    public void Device_id(string row, string? storedBefore, string? platformId, string expected, string? storedAfter)
    {
        _ = row;
        var prefs = _world.World.Preferences;
        // A null in the row leaves the key absent, whereas an empty string is really stored. The
        // helper treats both as having no identifier.
        if (storedBefore is not null) prefs.SetString(LuaUtils.DeviceIdKey, storedBefore);
        _world.World.App.Device.IdentifierOverride = platformId;
        // With true, a stored identifier wins; otherwise the platform's is used, and kept if it is
        // neither empty nor the unsupported placeholder.
        Assert.Equal(expected, LuaUtils.GenerateDeviceUniqueIdentifier(true));
        // An empty stored value counts as absent here.
        Assert.Equal(storedAfter is not null, prefs.HasKey(LuaUtils.DeviceIdKey) && prefs.GetString(LuaUtils.DeviceIdKey) != "");
        if (storedAfter is not null) Assert.Equal(storedAfter, prefs.GetString(LuaUtils.DeviceIdKey));
    }

    [Fact]
    public void Generated_device_id_survives_cleared_preferences_and_a_new_run()
    {
        // With false and no override, the identifier is a generated one of 32 lower-case hex
        // digits, also kept in a file in the data folder.
        var first = LuaUtils.GenerateDeviceUniqueIdentifier(false);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.True(File.Exists(Path.Combine(_world.DataDir, DeviceInfo.IdentifierFileName)));

        // With the preferences gone, the same answer has to come from that file.
        _world.World.Preferences.DeleteAll();
        Assert.Equal(first, LuaUtils.GenerateDeviceUniqueIdentifier(false));

        // A new world on the same folder reads the kept identifier.
        var device = new DeviceInfo(_world.DataDir);
        Assert.Equal(first, device.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Corrupt_identifier_file_is_replaced_by_a_new_id()
    {
        File.WriteAllText(Path.Combine(_world.DataDir, DeviceInfo.IdentifierFileName), "garbage");
        var id = new DeviceInfo(_world.DataDir).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second instance reads the same value, so the new identifier was written over the bad
        // content and not just held in memory.
        Assert.Equal(id, new DeviceInfo(_world.DataDir).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Clipboard_without_a_window_is_empty_and_ignores_copies()
    {
        // No clipboard backend is set on the App here, so the copy is dropped without an exception
        // and reading gives an empty string, not null.
        LuaUtils.CopyTextToClipboard("hello");
        Assert.Equal("", LuaUtils.GetClipboardText());
    }

    [Fact]
    public void Clipboard_goes_through_the_window_backend()
    {
        var board = new MemoryClipboard();
        _world.World.App.Clipboard = board;
        LuaUtils.CopyTextToClipboard("héllo");
        Assert.Equal("héllo", board.Text);
        Assert.Equal("héllo", LuaUtils.GetClipboardText());
    }

    /// <summary>
    /// Stands in for the window's clipboard by keeping the last text in memory; it is null until
    /// something is copied.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        public string? Text { get; private set; }
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    // Over 64 KB, with two-, three- and four-byte characters spread through it (also across buffer edges).
    private static readonly string s_payload = string.Concat(Enumerable.Range(0, 6000).Select(i => $"{i}:é€😀ß;"));

    [Fact]
    public void Gzip_round_trip_of_a_large_multibyte_text()
    {
        // Guards the premise of these tests. The text is 100,890 bytes in UTF-8, so it cannot fit
        // one 64 KB buffer, and decoding each chunk separately would break characters that
        // straddle an edge.
        Assert.True(Encoding.UTF8.GetByteCount(s_payload) > 64 * 1024);
        Assert.Equal(s_payload, LuaUtils.UnCompressZipBytes(Gzip(Encoding.UTF8.GetBytes(s_payload))));
    }

    [Fact]
    public void Gzip_of_concatenated_members_reads_all_of_them()
    {
        // A gzip stream may hold several members back to back; stopping after the first would lose
        // "second €".
        var bytes = Gzip(Encoding.UTF8.GetBytes("first é ")).Concat(Gzip(Encoding.UTF8.GetBytes("second €"))).ToArray();
        Assert.Equal("first é second €", LuaUtils.UnCompressZipBytes(bytes));
    }

    [Fact]
    public void Brotli_round_trips_of_a_large_multibyte_text()
    {
        var raw = Encoding.UTF8.GetBytes(s_payload);
        var packed = Brotli(raw);
        Assert.Equal(s_payload, LuaUtils.UnCompressBrotliBytesToString(packed));
        Assert.Equal(raw, LuaUtils.UnCompressBrotliBytesToBytes(packed));
    }

    /// <summary>
    /// Both decoders are tested with each row, so a row must be invalid as gzip and as Brotli. The
    /// Brotli rows fail the gzip test simply by being another format, and the other way round.
    /// </summary>
    public static TheoryData<string, byte[]?> BadInputs()
    {
        var gz = Gzip(Encoding.UTF8.GetBytes(s_payload));
        var br = Brotli(Encoding.UTF8.GetBytes(s_payload));
        var gzCrc = (byte[])gz.Clone();
        // The last eight bytes of a gzip member are a four-byte checksum followed by a four-byte
        // length. Index ^5 is therefore the checksum's last byte, and ^1 below is the length's.
        // The compressed data stays intact, so only a decoder that verifies the trailer notices.
        gzCrc[^5] ^= 0xFF;
        var gzLen = (byte[])gz.Clone();
        gzLen[^1] ^= 0x01;
        return new TheoryData<string, byte[]?>
        {
            { "gzip truncated in the data", gz[..(gz.Length / 2)] },
            { "gzip without its trailer", gz[..^8] },
            { "gzip with half a trailer", gz[..^4] },
            { "gzip with a wrong crc", gzCrc },
            { "gzip with a wrong length", gzLen },
            { "gzip header only", gz[..10] },
            { "garbage", Enumerable.Range(0, 100).Select(i => (byte)(i * 37 + 11)).ToArray() },
            { "brotli truncated", br[..(br.Length / 2)] },
            { "brotli missing its last byte", br[..^1] },
            { "brotli with bytes after its end", [.. br, 1, 2, 3] },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Gzip_failures_raise(string row, byte[]? bytes)
    {
        _ = row;
        // Gzip damage raises, even when much of the text could be decoded. The Brotli helpers
        // answer with an empty string or null for the same rows.
        Assert.Throws<InvalidDataException>(() => LuaUtils.UnCompressZipBytes(bytes));
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Brotli_failures_give_empty_text_or_null(string row, byte[]? bytes)
    {
        _ = row;
        var console = Console.Out;
        var captured = new StringWriter();
        // The Brotli helpers report the exception on the console, so the output is captured.
        // Console.Out is shared by the whole process and is put back in the finally block.
        Console.SetOut(captured);
        try
        {
            Assert.Equal("", LuaUtils.UnCompressBrotliBytesToString(bytes));
            Assert.Null(LuaUtils.UnCompressBrotliBytesToBytes(bytes));
        }
        finally
        {
            Console.SetOut(console);
        }
        Assert.Contains("InvalidDataException", captured.ToString());
    }

    [Fact]
    public void Empty_input_gives_empty_text_or_null()
    {
        // Empty and null input are not damage: even the gzip helper, which raises on bad data,
        // answers with an empty string.
        Assert.Equal("", LuaUtils.UnCompressZipBytes([]));
        Assert.Equal("", LuaUtils.UnCompressZipBytes(null));
        Assert.Equal("", LuaUtils.UnCompressBrotliBytesToString([]));
        Assert.Equal("", LuaUtils.UnCompressBrotliBytesToString(null));
        Assert.Null(LuaUtils.UnCompressBrotliBytesToBytes([]));
        Assert.Null(LuaUtils.UnCompressBrotliBytesToBytes(null));
    }

    private static byte[] Gzip(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, because the final
        // block and trailer are written on closing. Calling ToArray earlier would return truncated
        // data. leaveOpen keeps the output stream usable afterwards.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(raw);
        return output.ToArray();
    }

    private static byte[] Brotli(byte[] raw)
    {
        using var output = new MemoryStream();
        // The same order matters here: the end of the Brotli stream is written when the compressor
        // closes.
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)) brotli.Write(raw);
        return output.ToArray();
    }
}
