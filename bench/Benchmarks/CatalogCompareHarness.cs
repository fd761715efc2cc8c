/*
 * Builds a client and a server copy of one synthetic catalog and times the module's comparison of
 * them in two loops. Both copies are encoded once and decoded again for later rounds, because a
 * comparison writes into the catalogs it is given. The first loop passes two decoded catalogs
 * straight to CompareCatalogs. The second has the module read the client copy from the folder
 * where Run stored it, and that copy must be stored before Init looks for it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.ModuleImpl;

namespace Benchmarks;

/// <summary>
/// The main catalog comparison on catalogs of 20,000 bundles (three dependencies each, 50 asset groups; the server's
/// copy with a tenth of the versions changed, 1% removed and 1% added): the comparison of two catalogs in memory, and
/// the whole comparison as the boot runs it, including the read of the client's copy from the persistent folder.
/// Arguments: [bundles, default 20000] [rounds, default 30].
/// </summary>
public sealed class CatalogCompareHarness : IHarness
{
    public string Name => "catalog-compare";

    public int Run(string[] args)
    {
        var bundles = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var root = Directory.CreateTempSubdirectory("catalog-compare-").FullName;
        try
        {
            var clientBytes = RecordStream.Encode(MakeCatalog(bundles, server: false));
            var serverBytes = RecordStream.Encode(MakeCatalog(bundles, server: true));
            Console.WriteLine($"{bundles} bundles: client copy {clientBytes.Length / 1024} KiB, server copy {serverBytes.Length / 1024} KiB");

            using var world = new World(new WorldOptions { PersistentDataPath = Path.Combine(root, "data"), PackagePath = Path.Combine(root, "package") });
            // This setting is static, so the finally block resets it; a harness run later in the
            // same process would inherit it otherwise.
            AddressablesConfig.ServerAddress = "http://127.0.0.1:1/Android";
            ObjectSerializer.Serialize(Decode(clientBytes),
                Path.Combine(world.App.PersistentDataPath, AddressablesConfig.kCachingRootPath, AddressablesConfig.kAssetbundleOutputPath,
                    AddressablesConfig.kMainCatalogName));
            var module = new AssetBundleModule();
            module.Init(); // finds the persistent copy

            // In memory: both catalogs decoded beforehand, a fresh pair per round (the comparison writes into them).
            var inMemory = new List<double>();
            // Three extra rounds run first and are not recorded, which keeps JIT compilation and
            // other first-use costs out of the samples. Decoding happens before the watch starts.
            for (var i = 0; i < rounds + 3; i++)
            {
                var client = Decode(clientBytes);
                var server = Decode(serverBytes);
                var result = new CompareMainCatalogResult();
                var watch = Stopwatch.StartNew();
                module.CompareCatalogs(client, server, ref result);
                watch.Stop();
                if (i >= 3) inMemory.Add(watch.Elapsed.TotalMilliseconds);
                if (i == 0) Console.WriteLine($"  changed {result.isMainGroupBundleChanged}, {result.downloadSize} bytes to download, {result.toDeleteGroupIdList?.Count ?? 0} groups to delete");
            }

            // Whole: the client's copy read from the persistent folder and decoded, then compared.
            var whole = new List<double>();
            for (var i = 0; i < rounds + 3; i++)
            {
                // Only the server's copy is supplied here. The client's copy is read inside the
                // timed call, so these samples include file access and decoding.
                module.MainCatalogRemote = Decode(serverBytes);
                var watch = Stopwatch.StartNew();
                var task = module.CompareMainCatalogBetweenClientAndRemote();
                var result = task.GetAwaiter().GetResult(); // every step completes synchronously on files
                watch.Stop();
                if (i >= 3) whole.Add(watch.Elapsed.TotalMilliseconds);
                GC.KeepAlive(result);
            }

            // The goals are only text in the printed label: missing one does not change the exit
            // code.
            Report("compare in memory (goal < 5 ms)", inMemory);
            Report("compare with client read (goal < 60 ms)", whole);
            return 0;
        }
        finally
        {
            AddressablesConfig.ServerAddress = "";
            Directory.Delete(root, recursive: true);
        }
    }

    private static MainCatalog Decode(byte[] bytes) =>
        RecordStream.TryDecode(bytes, out var root, out var error) ? (MainCatalog)root! : throw new InvalidOperationException(error);

    /// <summary>
    /// Sorts the caller's list in place and takes minimum and maximum from its ends. With 30
    /// samples the median is the one at index 15, the upper of the two middle values. An empty list
    /// throws.
    /// </summary>
    private static void Report(string what, List<double> samples)
    {
        samples.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {samples[samples.Count / 2]:F2} ms, min {samples[0]:F2} ms, max {samples[^1]:F2} ms over {samples.Count} rounds"));
    }

    /// <summary>
    /// Makes both copies from the same index rules, so they differ in known places. With 20,000
    /// bundles the server loses 200 (7, 107, 207 and so on), has a new version for 2,000 (3, 13, 23
    /// and so on) and gains 200. The first two rules never pick the same index, since one needs the
    /// last digit 7 and the other 3.
    /// </summary>
    private static MainCatalog MakeCatalog(int bundles, bool server)
    {
        var map = new BundleInfoDictionary();
        for (var i = 0; i < bundles; i++)
        {
            if (server && i % 100 == 7) continue; // removed on the server
            var deps = new DependencyBundle[3];
            // The dependencies are the next three bundles, wrapping at the end: bundle 19999
            // depends on 00000, 00001 and 00002.
            for (var d = 0; d < 3; d++) deps[d] = new DependencyBundle($"bundle_{(i + d + 1) % bundles:D5}.ab", "0");
            var version = server && i % 10 == 3 ? $"{i:x8}changed" : $"{i * 7919:x8}{i:x8}";
            map.Add($"bundle_{i:D5}.ab", new BundleInfo(version, 1000L + i * 37,
                server ? ChangeState.None : ChangeState.Uptodate, server ? BundleLocation.Remote : (BundleLocation)(i % 2), deps)
            { crc = (uint)(i * 2654435761u) });
        }
        if (server)
        {
            for (var i = 0; i < bundles / 100; i++)
                map.Add($"added_{i:D5}.ab", new BundleInfo($"new{i}", 500, ChangeState.None, BundleLocation.Remote, []));
        }
        var groups = new AssetGroupInfoDictionary();
        // The server lacks group50 and has a new version for the seven multiples of 7, group7 to
        // group49. The other 42 groups keep their version.
        for (var g = 1; g <= 50; g++)
        {
            if (server && g == 50) continue;
            groups.Add($"group{g}", new AssetGroupInfo(server && g % 7 == 0 ? $"v{g}b" : $"v{g}", server ? ChangeState.None : ChangeState.Uptodate));
        }
        var catalog = new MainCatalog(map, groups);
        catalog.SetMappingFileHash(server ? "mapping-2" : "mapping-1");
        return catalog;
    }
}
