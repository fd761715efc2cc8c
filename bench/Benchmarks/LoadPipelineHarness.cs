/*
 * Measures how much main-thread time and memory asset loads cost, and how long it takes to clear a
 * full bundle cache, by stepping a world by hand over generated bundles. Run makes one temporary
 * root, does the request rounds, then the clear, and deletes the root whatever happens. Both
 * measurements begin with Prepare, which writes the bundle files and installs the modules, and end
 * in Finish. The modules, cache and counters are static members of ResourceManager and
 * ResourceProvider, so one world must be finished before the next is prepared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Assets.Bundles;
using Engine.Core;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.ModuleImpl;

namespace Benchmarks;

/// <summary>
/// The asset load pipeline on an unthrottled frame loop: requests spread over the bundles of one group in the package
/// folder, all started in one frame (main-thread time per request: the calls plus every frame until the last
/// completes; bundle files are read on workers), then <see cref="ResourceProvider.ClearCache"/> with many bundles
/// loaded. Each round also gives the bytes allocated per request on the main thread and on all threads, the
/// collections and their pause time while it ran, and then what one idle frame allocates. Arguments: [requests,
/// default 1000] [bundles, default 100] [bundles to clear, default 1000] [rounds, default 3].
/// </summary>
public sealed class LoadPipelineHarness : IHarness
{
    /// <summary>
    /// Averaging over many frames spreads out a rare allocation: a single 5,000 B allocation in the
    /// run shows as 5 B per frame.
    /// </summary>
    private const int IdleFrames = 1000;

    public string Name => "load-pipeline";

    public int Run(string[] args)
    {
        // Arguments go by position, so setting the bundle count means giving the request count
        // too. The bundle count must be at least 1, because Requests divides by it.
        var requests = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var bundles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var clearBundles = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
        var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
        var root = Directory.CreateTempSubdirectory("load-pipeline-").FullName;
        try
        {
            // The rounds share one root: round 0 writes the bundle files and later rounds find
            // them there.
            for (var round = 0; round < rounds; round++) Requests(root, requests, bundles, round);
            // Runs last on the same root. With the defaults, b0 to b99 already exist with ten
            // assets each, and b100 to b999 are written with one; a0, the asset asked for, is in
            // both kinds.
            ClearCache(root, clearBundles);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Builds a world whose package folder holds the bundles, then wires the catalog and the
    /// asset-to-bundle mapping by hand in place of loading them. The list returned is empty;
    /// callers fill it from their completion callbacks.
    /// </summary>
    private static (World World, AssetModule Assets, List<AsyncOperationBase> Done) Prepare(string root, int bundles, int assetsPerBundle)
    {
        var package = Path.Combine(root, "package");
        var folder = Path.Combine(package, AddressablesConfig.kAssetbundleOutputPath, "Android");
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions { PersistentDataPath = Path.Combine(root, "data"), PackagePath = package });
        world.App.TargetFrameRate = 0;
        world.BindMainThread();
        var table = new BundleInfoDictionary();
        var assets = new AssetMappingDictionary();
        for (var b = 0; b < bundles; b++)
        {
            var name = $"b{b}.ab";
            var path = Path.Combine(folder, name);
            var writer = new AssetBundleWriter(name);
            for (var a = 0; a < assetsPerBundle; a++)
            {
                var asset = $"Assets/b{b}/a{a}.txt";
                writer.AddText(asset, Encoding.UTF8.GetBytes(asset));
                assets.Add(asset, name);
            }
            // A file left by an earlier call is kept, even if it was written with another number
            // of assets.
            if (!File.Exists(path)) File.WriteAllBytes(path, writer.ToArray());
            // The size is read from the file and not from the writer, since a kept file can differ
            // from what this call would have written.
            table.Add(name, new BundleInfo("v", new FileInfo(path).Length, ChangeState.Uptodate, BundleLocation.InPackage, null));
        }
        var module = new AssetBundleModule();
        var assetModule = new AssetModule();
        ResourceManager.DownloaderModule = new DownloaderModule();
        ResourceManager.PrepareModules(assetModule, module);
        module.MainCatalogClient = new MainCatalog(table, new AssetGroupInfoDictionary());
        var mapping = new ResourceMapping(assets, new BundleMappingDictionary());
        mapping.Validate();
        module.MainGroupResouceMapping = mapping;
        return (world, assetModule, []);
    }

    private static void Requests(string root, int requests, int bundles, int round)
    {
        // Rounds up so that the last requests still have an asset: 1000 requests over 100 bundles
        // need 10 per bundle, 1001 need 11.
        var perBundle = (requests + bundles - 1) / bundles;
        var (world, assets, done) = Prepare(root, bundles, perBundle);
        try
        {
            var paths = new string[requests];
            // Neighbouring requests go to different bundles: with 100 bundles, request 250 asks
            // for a2 in b50.
            for (var i = 0; i < requests; i++) paths[i] = $"Assets/b{i % bundles}/a{i / bundles}.txt";
            // The list and the delegate are set up before the counters are read, so neither list
            // growth nor a delegate per request is charged to the loads.
            done.Capacity = requests;
            Action<AsyncOperationBase> completed = done.Add;
            // Clears out the garbage from Prepare, which could otherwise set off collections
            // inside the measured part.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var mainBytes = GC.GetAllocatedBytesForCurrentThread();
            var allBytes = GC.GetTotalAllocatedBytes(precise: true);
            var collections = (G0: GC.CollectionCount(0), G1: GC.CollectionCount(1), G2: GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();

            var clock = Stopwatch.StartNew();
            var hostTicks = 0L;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < requests; i++)
            {
                ResourceManager.LoadAssetAsync(paths[i], completed);
            }
            hostTicks += Stopwatch.GetTimestamp() - start;
            var frames = 0;
            while (done.Count < requests)
            {
                // Every step counts, including frames that only wait for a worker, so slow file
                // reads raise the main-thread figure as well as the wall time.
                var before = Stopwatch.GetTimestamp();
                world.Loop.Step();
                hostTicks += Stopwatch.GetTimestamp() - before;
                frames++;
                // Keeps a request that never completes from spinning the loop for ever.
                if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("requests did not complete");
            }
            // The counters are closed before the sums and the report below, which allocate
            // themselves.
            mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainBytes;
            allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBytes;
            collections = (GC.CollectionCount(0) - collections.G0, GC.CollectionCount(1) - collections.G1, GC.CollectionCount(2) - collections.G2);
            pause = GC.GetTotalPauseDuration() - pause;
            var failed = done.Count(h => h.m_Status != AsyncOperationStatus.Succeeded);
            var loaded = ResourceProvider.m_AssetBundleCache.Count;
            var holds = ResourceProvider.m_AssetBundleCache.Values.Sum(r => r.referenceCount);
            // Ticks to microseconds: at 10,000,000 ticks a second, 150,000 ticks are 15,000 us, or
            // 15 us each over 1000 requests.
            var hostUs = hostTicks * 1e6 / Stopwatch.Frequency;
            Console.WriteLine(
                $"round {round}: {requests} requests over {bundles} bundles: {hostUs / requests:F2} us main-thread time per request " +
                $"(goal < 20), {frames} frames, {clock.Elapsed.TotalMilliseconds:F0} ms wall; bundle loads {loaded}, holds {holds}, failed {failed}; " +
                $"allocated per request {(double)mainBytes / requests:F0} B main thread (goal <= 1024), {(double)allBytes / requests:F0} B all threads; " +
                $"collections gen0 {collections.G0} gen1 {collections.G1} gen2 {collections.G2}, pause {pause.TotalMilliseconds:F2} ms");
            var idleBytes = GC.GetAllocatedBytesForCurrentThread();
            // The handles are still held here, so an idle frame is measured with the assets in
            // use.
            for (var f = 0; f < IdleFrames; f++) world.Loop.Step();
            idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBytes;
            Console.WriteLine($"round {round}: an idle frame allocates {(double)idleBytes / IdleFrames:F0} B on the main thread");
            foreach (var h in done) h.Release();
        }
        finally
        {
            Finish(world);
        }
    }

    private static void ClearCache(string root, int bundles)
    {
        var (world, assets, done) = Prepare(root, bundles, 1);
        try
        {
            // One asset from each bundle is enough to bring that bundle into the cache.
            for (var i = 0; i < bundles; i++) ResourceManager.LoadAssetAsync($"Assets/b{i}/a0.txt", done.Add);
            while (done.Count < bundles) world.Loop.Step();
            var loaded = ResourceProvider.m_AssetBundleCache.Count;
            var hostTicks = 0L;
            // The clear finishes over later frames, so the loop has to be stepped until the task
            // completes.
            var task = assets.Clear();
            while (!task.IsCompleted)
            {
                var before = Stopwatch.GetTimestamp();
                world.Loop.Step();
                hostTicks += Stopwatch.GetTimestamp() - before;
            }
            Console.WriteLine(
                $"ClearCache of {loaded} loaded bundles: {hostTicks * 1e3 / Stopwatch.Frequency:F2} ms main-thread time; cache now {ResourceProvider.m_AssetBundleCache.Count}");
        }
        finally
        {
            Finish(world);
        }
    }

    /// <summary>
    /// Empties the static state so that the next Prepare starts afresh, also after a timeout with
    /// loads under way. Each resource is unloaded before the cache is cleared, because clearing
    /// drops the references this loop needs. After ClearCache the loop may find nothing left to
    /// unload.
    /// </summary>
    private static void Finish(World world)
    {
        foreach (var resource in ResourceProvider.m_AssetBundleCache.Values) resource.Unload();
        ResourceProvider.m_AssetBundleCache.Clear();
        ResourceProvider.m_LoadingAssetsCount = 0;
        ResourceManager.DownloaderModule.Destroy();
        world.Dispose();
    }
}
