using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Kavrogame.Addresssables.Utils;

namespace Benchmarks;

/// <summary>
/// CRC-32 of a 256 MiB cached file through the file check, against the CRC of the same bytes in memory
/// and against a bare read loop with the same 32768-byte buffer.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class CheckCrcBenchmarks
{
    private const int Size = 256 * 1024 * 1024;
    private string _path = null!;
    private byte[] _bytes = null!;
    private uint _crc;

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[Size];
        new Random(7).NextBytes(_bytes);
        _crc = Crc32.HashToUInt32(_bytes);
        _path = Path.Combine(Path.GetTempPath(), $"crc-bench-{Environment.ProcessId}.bin");
        File.WriteAllBytes(_path, _bytes);
        // Read once so the file is in the page cache.
        using var stream = File.OpenRead(_path);
        stream.CopyTo(Stream.Null);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public bool CheckCrc() => KavroUtils.CheckCrc(_path, _crc);

    [Benchmark]
    public bool InMemoryCrc() => Crc32.HashToUInt32(_bytes) == _crc;

    [Benchmark]
    public long BareReadLoop()
    {
        var buffer = new byte[KavroUtils.BufferSize];
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        long total = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) total += read;
        return total;
    }
}
