/*
 * Compares the catalog codec with System.Formats.Nrbf on identical bytes. Setup builds a catalog
 * and a mapping and encodes both once, so the benchmarks work on ready data and construction stays
 * unmeasured. They return their results, which keeps the work from being optimized away.
 */
using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;

namespace Benchmarks;

/// <summary>
/// Decoding and encoding a 20,000-bundle main catalog (three dependencies each, 500 groups) and a
/// 100,000-key mapping, against System.Formats.Nrbf decoding the same bytes into its raw records.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class CatalogFormatBenchmarks
{
    private MainCatalog _catalog = null!;
    private byte[] _catalogBytes = null!;
    private byte[] _mappingBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var bundles = new BundleInfoDictionary();
        for (var i = 0; i < 20_000; i++)
        {
            var deps = new DependencyBundle[3];
            for (var d = 0; d < 3; d++) deps[d] = new DependencyBundle($"bundle_{(i + d + 1) % 20_000:D5}.ab", (d % 2).ToString());
            // The version has 8 + 8 + 16 = 32 hex digits. The checksum product wraps around in 32
            // bits, which still gives the bundles varied values without computing a real CRC.
            bundles.Add($"bundle_{i:D5}.ab", new BundleInfo($"{i * 7919:x8}{i:x8}{i:x16}", 1000L + i, ChangeState.Uptodate, BundleLocation.Remote, deps) { crc = (uint)i * 2654435761u });
        }
        var groups = new AssetGroupInfoDictionary();
        for (var g = 1; g <= 500; g++) groups.Add($"group{g}", new AssetGroupInfo($"v{g:x6}", ChangeState.Uptodate));
        _catalog = new MainCatalog(bundles, groups);
        _catalog.SetMappingFileHash("mapping");
        _catalogBytes = RecordStream.Encode(_catalog);

        var assets = new AssetMappingDictionary();
        // Fifty icons share a bundle, so the 100,000 keys map to 2,000 different names,
        // bundle_00000 to bundle_01999.
        for (var i = 0; i < 100_000; i++) assets.Add($"Assets/AssetsPackage/Ui/Icons/icon_{i:D6}.png", $"bundle_{i / 50:D5}.ab");
        _mappingBytes = RecordStream.Encode(new ResourceMapping(assets, new BundleMappingDictionary()));
        Console.WriteLine($"// catalog {_catalogBytes.Length:N0} bytes, mapping {_mappingBytes.Length:N0} bytes");
    }

    [Benchmark]
    public object? DecodeCatalog() => RecordStream.TryDecode(_catalogBytes, out var root, out _) ? root : null;

    /// <summary>
    /// Each call needs a new stream, because decoding moves the position away from the start of the
    /// data.
    /// </summary>
    [Benchmark]
    public object? NrbfDecodeCatalog() => NrbfDecoder.Decode(new MemoryStream(_catalogBytes));

    [Benchmark]
    public byte[] EncodeCatalog() => RecordStream.Encode(_catalog);

    [Benchmark]
    public object? DecodeMapping() => RecordStream.TryDecode(_mappingBytes, out var root, out _) ? root : null;

    [Benchmark]
    public object? NrbfDecodeMapping() => NrbfDecoder.Decode(new MemoryStream(_mappingBytes));
}
