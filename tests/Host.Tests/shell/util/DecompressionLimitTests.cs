/*
 * Feeds oversized and borderline compressed data to the LuaUtils inflate functions from Lua and
 * checks both the outcome and the memory spent. Each test sets the static MaxDecompressedBytes,
 * passes packed bytes in as Lua globals and runs a chunk through Measure, which returns the
 * results, the bytes allocated and the console text. Brotli reports an overrun by an empty result
 * and a console message, gzip by an error the script can catch. Dispose restores the previous
 * limit for the rest of the process.
 */
using System.IO.Compression;
using Kavrogame;
using Kavrogame.Zevor;
using LuaBinding;
using TestSupport;

namespace Host.Tests.shell.util;

/// <summary>
/// Compression bombs given to the inflate services by a script: a gibibyte of zeros packed into a few hundred
/// bytes (brotli) or about a megabyte (gzip) must stop at the limit, without allocating for the rest.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DecompressionLimitTests : IDisposable
{
    private const long Gibibyte = 1L << 30;
    private const int SmallLimit = 1 << 20;

    /// <summary>
    /// Lazy and static, so compressing a gibibyte happens once for the class, and only if a test
    /// asks for it.
    /// </summary>
    private static readonly Lazy<byte[]> s_brotliBomb = new(() => Zeros(output => new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)));
    private static readonly Lazy<byte[]> s_gzipBomb = new(() => Zeros(output => new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true)));

    /// <summary>
    /// Field initializers run before any test body, so this captures the limit as it stood before
    /// the test changed it.
    /// </summary>
    private readonly long _limit = LuaUtils.MaxDecompressedBytes;
    private readonly TestWorld _world = new();
    private readonly LuaEnv _lua;

    public DecompressionLimitTests()
    {
        UtilsLuaRegistration.Register();
        _lua = new LuaEnv();
    }

    public void Dispose()
    {
        LuaUtils.MaxDecompressedBytes = _limit;
        _lua.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_brotli_bomb_gives_null_and_empty_text_and_stops_at_the_limit()
    {
        var bomb = s_brotliBomb.Value;
        // Keeps the input small, so that the allocation bound below speaks about the inflated
        // output and not about the bomb itself.
        Assert.True(bomb.Length < 64 * 1024, $"{bomb.Length} bytes");
        LuaUtils.MaxDecompressedBytes = SmallLimit;
        _lua.SetGlobal("bomb", bomb);

        var (results, allocated, console) = Measure("""
            local U = CS.Kavrogame.Zevor.LuaUtils
            return U.UnCompressBrotliBytesToBytes(bomb) == nil, U.UnCompressBrotliBytesToString(bomb)
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal("", results[1]);
        // Splitting on a text that occurs n times gives n + 1 pieces, so this expects two
        // messages, one for each brotli call.
        Assert.Equal(2, console.Split("limits.maxDecompressedBytes").Length - 1);
        // Sixteen times the limit is 16 MiB, which leaves room for growing and copying buffers yet
        // is only a sixty-fourth of the full output.
        Assert.True(allocated < 16 * SmallLimit, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_gzip_bomb_raises_in_the_script_and_stops_at_the_limit()
    {
        var bomb = s_gzipBomb.Value;
        Assert.True(bomb.Length < 2 * 1024 * 1024, $"{bomb.Length} bytes");
        LuaUtils.MaxDecompressedBytes = SmallLimit;
        _lua.SetGlobal("bomb", bomb);

        var (results, allocated, _) = Measure("""
            local ok, e = pcall(CS.Kavrogame.Zevor.LuaUtils.UnCompressZipBytes, bomb)
            return ok, tostring(e)
            """);

        // Unlike the brotli calls, gzip throws, so the script sees pcall return false and the
        // message naming the limit.
        Assert.Equal(false, results[0]);
        Assert.Contains($"gzip data inflates to more than the {SmallLimit} bytes allowed", (string)results[1]!);
        Assert.True(allocated < 16 * SmallLimit, $"{allocated} bytes allocated");
    }

    public static TheoryData<string, int, bool> EdgeCases => new()
    {
        { "output of exactly the limit", 1000, true },
        { "one byte more", 1001, false },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void The_limit_itself_is_allowed(string row, int size, bool accepted)
    {
        _ = row;
        LuaUtils.MaxDecompressedBytes = 1000;
        var raw = new byte[size];
        Array.Fill(raw, (byte)'a');
        // Both formats get the same raw bytes, so one row checks that they agree on where the
        // limit lies.
        _lua.SetGlobal("gz", Pack(raw, o => new GZipStream(o, CompressionLevel.Optimal, leaveOpen: true)));
        _lua.SetGlobal("br", Pack(raw, o => new BrotliStream(o, CompressionLevel.Optimal, leaveOpen: true)));

        var (results, _, _) = Measure("""
            local U = CS.Kavrogame.Zevor.LuaUtils
            local ok, text = pcall(U.UnCompressZipBytes, gz)
            return ok and #text or -1, #U.UnCompressBrotliBytesToString(br), U.UnCompressBrotliBytesToBytes(br) ~= nil
            """);

        // At 1000 bytes the chunk returns 1000, 1000, true. At 1001 the gzip call fails and gives
        // -1, the brotli text is empty with length 0, and the brotli bytes are nil, which gives
        // false.
        var length = accepted ? size : -1;
        // A Lua number may arrive as a double, so doubles are turned into longs before the
        // comparison.
        Assert.Equal([(long)length, accepted ? (long)size : 0L, accepted], results.Select(r => r is double d ? (long)d : r));
    }

    [Fact]
    public void A_large_limit_is_not_allocated_up_front()
    {
        // The limit is a gibibyte but the output only 1000 bytes, so staying below 1 MiB shows
        // that buffers are sized by the data and not by the limit.
        LuaUtils.MaxDecompressedBytes = Gibibyte;
        var raw = new byte[1000];
        _lua.SetGlobal("gz", Pack(raw, o => new GZipStream(o, CompressionLevel.Optimal, leaveOpen: true)));
        _lua.SetGlobal("br", Pack(raw, o => new BrotliStream(o, CompressionLevel.Optimal, leaveOpen: true)));
        const string Chunk = """
            local U = CS.Kavrogame.Zevor.LuaUtils
            return #U.UnCompressZipBytes(gz), #U.UnCompressBrotliBytesToString(br), #U.UnCompressBrotliBytesToBytes(br)
            """;
        Measure(Chunk); // first calls compile the bindings

        var (results, allocated, _) = Measure(Chunk);

        Assert.All(results, r => Assert.Equal(1000L, Convert.ToInt64(r)));
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_limit_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaUtils.MaxDecompressedBytes = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaUtils.MaxDecompressedBytes = -1);
    }

    /// <summary>
    /// The allocation counter covers only the calling thread, which is enough as long as the chunk
    /// inflates on it. Console output is redirected for the whole process meanwhile, so the finally
    /// block must restore it even when the chunk throws.
    /// </summary>
    private (object?[] Results, long Allocated, string Console) Measure(string chunk)
    {
        var console = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var results = _lua.DoString(chunk);
            return (results, GC.GetAllocatedBytesForCurrentThread() - before, captured.ToString());
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    /// <summary>A gibibyte of zeros compressed a mebibyte at a time, so the test never holds the raw data.</summary>
    private static byte[] Zeros(Func<Stream, Stream> compressor)
    {
        var zeros = new byte[1 << 20];
        using var output = new MemoryStream();
        using (var stream = compressor(output))
        {
            // A gibibyte is an exact multiple of the 1 MiB block, so the loop writes 1024 blocks
            // and ends precisely at 2^30 bytes.
            for (long written = 0; written < Gibibyte; written += zeros.Length) stream.Write(zeros);
        }
        return output.ToArray();
    }

    private static byte[] Pack(byte[] raw, Func<Stream, Stream> compressor)
    {
        using var output = new MemoryStream();
        // The compressor writes its final block when disposed, so it must be closed before the
        // output is copied. Callers pass leaveOpen so that closing it does not close the output as
        // well.
        using (var stream = compressor(output)) stream.Write(raw);
        return output.ToArray();
    }
}
