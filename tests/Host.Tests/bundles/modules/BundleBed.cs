/*
 * Builds the folders, catalogs, mappings and bundle files that the bundle tests work on, and
 * drives the frame loop until asynchronous work has ended. A test creates a bed, writes content
 * with the static helpers, starts a load or an update and then calls Step, StepUntil or Run. The
 * world's clock moves by a fixed amount per step while transfers take wall time, so waiting has to
 * serve both. Disposal takes down the download module, the server and the world before it clears
 * the static state and deletes the folders.
 */
using System.Collections.Concurrent;
using System.IO.Hashing;
using DevServer;
using Engine.Core;
using Engine.Diagnostics;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

/// <summary>
/// Content on temporary folders laid out as a content build leaves it: the server's folder "server/Android", the
/// App's package folder "package/Assetbundles/Android" and the user's data folder, with a stepped world over them,
/// a fresh download queue in the resource manager and, on request, a loopback bundle server over "server".
/// Resets the static state of the bundle system on creation and disposal. Runs on the test thread; transfers are
/// real, so waits step the frame loop a millisecond apart with a bound.
/// </summary>
internal sealed class BundleBed : IDisposable
{
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Null until Server is first read, so a test without transfers starts no server and Dispose
    /// has none to stop.
    /// </summary>
    private DevServerHost? _server;

    public BundleBed()
    {
        // Comes first, so that caches, modules or a server address left by an earlier test cannot
        // reach the new world.
        ResetStatics();
        Root = Directory.CreateTempSubdirectory("bundle-modules-").FullName;
        ServerRoot = Path.Combine(Root, "server");
        ServerDir = Directory.CreateDirectory(Path.Combine(ServerRoot, "Android")).FullName;
        PackageRoot = Path.Combine(Root, "package");
        PackageDir = Directory.CreateDirectory(Path.Combine(PackageRoot, "Assetbundles", "Android")).FullName;
        DataRoot = Path.Combine(Root, "data");
        // Only the path is set. Unlike the server's and package folders this one is not created
        // here, so a test that writes to it with File methods must make sure that it exists.
        PersistentDir = Path.Combine(DataRoot, "ZevorCachingV2", "Assetbundles");
        World = new World(new WorldOptions { Clock = Clock, PersistentDataPath = DataRoot, PackagePath = PackageRoot });
        World.App.TargetFrameRate = 0;
        Log.AddSink(_log);
        ResourceManager.DownloaderModule = new DownloaderModule();
        ResourceManager.DownloaderModule.Init();
    }

    public string Root { get; }
    public string ServerRoot { get; }
    public string ServerDir { get; }
    public string PackageRoot { get; }
    public string PackageDir { get; }
    public string DataRoot { get; }
    public string PersistentDir { get; }
    /// <summary>
    /// Initialised before the constructor's body runs, which hands it to the world. Step is what
    /// moves it.
    /// </summary>
    public ManualClock Clock { get; } = new();
    public World World { get; }

    /// <summary>The loopback server over <see cref="ServerDir"/> (served under "/Android/"), started on first use; sets the server address.</summary>
    public DevServerHost Server
    {
        get
        {
            if (_server is null)
            {
                // Port 0 lets the system pick a free port. The start runs on a pool thread,
                // because blocking here on a continuation that needs this thread would deadlock.
                _server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentRoot = ServerDir }))
                    .GetAwaiter().GetResult();
                // The field must be set before this line: ServerAddress reads Server again and
                // would otherwise start another one.
                AddressablesConfig.ServerAddress = ServerAddress;
            }
            return _server;
        }
    }

    public string ServerAddress => Server.BaseAddress + "Android";

    public IEnumerable<string> Errors => _log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    /// <summary>
    /// Goes through Server, so asking for a count starts the server if none runs. The key is the
    /// served path, such as "/Android/g1.ab".
    /// </summary>
    public long Requests(string fileName) => Server.Statistics.Get("/Android/" + fileName).Requests;

    /// <summary>A module initialised over these folders (the server address as it stands).</summary>
    public AssetBundleModule NewModule()
    {
        // Bound again at each entry point, since the calling thread need not be the one that
        // created the world.
        World.BindMainThread();
        var module = new AssetBundleModule();
        module.Init();
        return module;
    }

    /// <summary>
    /// The limits are reset along with the queues because direct removals raise them. An empty
    /// queue with a limit left at 6 would let one group more stay cached than the tests expect.
    /// </summary>
    public static void ResetStatics()
    {
        ResourceProvider.m_ResourceMappingCache.Clear();
        ResourceProvider.m_ResourceMappingCacheKeyPool.Clear();
        ResourceProvider.m_ResourceMappingCacheKeyPoolSizeLimit = 5;
        ResourceProvider.m_SubCatalogCache.Clear();
        ResourceProvider.m_SubCatalogCacheKeyPool.Clear();
        ResourceProvider.m_SubCatalogCacheKeyPoolSizeLimit = 5;
        ResourceProvider.m_PendingRemoteSubCatalogMap.Clear();
        ResourceManager.m_AssetModule = null;
        ResourceManager.m_AssetBundleModule = null;
        ResourceManager.m_CTSCache.Clear();
        AddressablesConfig.ServerAddress = "";
    }

    // ---- content -------------------------------------------------------------------------------------------

    /// <summary>Writes a bundle file of <paramref name="size"/> bytes; its entry (version text from the seed, real size and CRC-32).</summary>
    public static BundleInfo WriteBundle(string folder, string name, int size, int seed,
        ChangeState state = ChangeState.Uptodate, BundleLocation location = BundleLocation.InPackage)
    {
        var bytes = new byte[size];
        // The seed fixes the content, so the same size and seed give the same bytes and CRC.
        new Random(seed).NextBytes(bytes);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        // The version text comes from the seed alone: seed 3 gives "v3" whatever the size. Two
        // versions of a bundle therefore need different seeds to differ in it.
        return new BundleInfo($"v{seed}", size, state, location, []) { crc = Crc32.HashToUInt32(bytes) };
    }

    public static MainCatalog Catalog(string? mappingHash, params (string Name, BundleInfo Info)[] bundles)
    {
        var map = new BundleInfoDictionary();
        foreach (var (name, info) in bundles) map.Add(name, info);
        // The group table starts empty but not null, so a test can add groups to it.
        var catalog = new MainCatalog(map, new AssetGroupInfoDictionary());
        catalog.SetMappingFileHash(mappingHash);
        return catalog;
    }

    public static SubCatalog Sub(string? mappingHash, params (string Name, BundleInfo Info)[] bundles)
    {
        var map = new BundleInfoDictionary();
        foreach (var (name, info) in bundles) map.Add(name, info);
        var catalog = new SubCatalog(map);
        catalog.SetMappingFileHash(mappingHash);
        return catalog;
    }

    public static ResourceMapping Mapping(params (string Asset, string Bundle)[] entries)
    {
        var assets = new AssetMappingDictionary();
        foreach (var (asset, bundle) in entries) assets.Add(asset, bundle);
        var mapping = new ResourceMapping(assets, new BundleMappingDictionary());
        mapping.Validate();
        return mapping;
    }

    public static void Write(string folder, string fileName, object record) =>
        ObjectSerializer.Serialize(record, Path.Combine(folder, fileName));

    public static void WriteHash(string folder, string text) =>
        FileHashSerializer.Serialize(text, Path.Combine(folder, AddressablesConfig.kMainCatalogHashName), fromFile: false);

    /// <summary>
    /// Group "g" gives "SubCatalog_g.data". The tests use the same name in the server's, package
    /// and persistent folders, and the client must look for exactly this name.
    /// </summary>
    public static string SubCatalogName(string groupId) => $"SubCatalog_{groupId}.data";

    public static string SubMappingName(string groupId) => $"SubAssetGroup_{groupId}.mp";

    public string Persistent(string fileName) => Path.Combine(PersistentDir, fileName);

    public string Package(string fileName) => Path.Combine(PackageDir, fileName);

    // ---- driving the loop ----------------------------------------------------------------------------------

    public void Step(int frames = 1)
    {
        World.BindMainThread();
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the loop runs, so the frame sees the new time; 60 steps make
            // one second.
            Clock.Advance(1.0 / 60);
            World.Loop.Step();
        }
    }

    /// <summary>
    /// The condition is checked before each step, so one that already holds runs no frame.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxSteps = 5000, string? what = null)
    {
        World.BindMainThread();
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition()) return;
            // Gives real transfers wall time. The default 5000 steps allow at least 5 s of it and
            // about 83 s of the world's clock.
            Thread.Sleep(1);
            Step();
        }
        Assert.Fail($"condition not reached after {maxSteps} frames: {what}");
    }

    /// <summary>Steps until the task has ended; its result (or its failure, rethrown).</summary>
    public T Run<T>(Func<Task<T>> start)
    {
        World.BindMainThread();
        var task = start();
        StepUntil(() => task.IsCompleted, what: "task completed");
        // GetResult on the awaiter rethrows the task's own exception, not an AggregateException
        // around it, so tests can assert its type.
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The download module goes first, while the server and the world still exist; the folder
        // goes last, when they no longer use its files.
        ResourceManager.DownloaderModule.Destroy();
        Log.RemoveSink(_log);
        if (_server is not null) Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
        World.Dispose();
        ResetStatics();
        // A file still held open may block the deletion; a leftover temporary folder should not
        // fail a test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed class LogRecorder : ILogSink
    {
        /// <summary>
        /// A concurrent queue, because messages may be written by other threads while the test
        /// reads Errors.
        /// </summary>
        public ConcurrentQueue<(LogType Type, string Message)> Lines { get; } = new();

        public void Write(LogType type, string message, string stackTrace) => Lines.Enqueue((type, message));
    }
}
