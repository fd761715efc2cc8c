/*
 * Sets up a working asset-loading environment for tests and hands real modules to ResourceManager.
 * AddMain writes a bundle file and registers it in catalog and mapping, so that a request can go
 * from asset path to bundle name to file. Load starts a request without advancing frames, while
 * LoadNow also steps the bed until the callback has run. The loader keeps its state in static
 * members of ResourceProvider, so a bed has to be disposed before the next one is created.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Host.Tests.bundles.modules;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.loading;

/// <summary>
/// The bundle folders of <see cref="BundleBed"/> with prepared modules (the real asset module and bundle module),
/// a client main catalog and main mapping set directly, and helpers that write engine bundle files. Resets the load
/// pipeline's static state on creation and disposal.
/// </summary>
internal sealed class LoadBed : IDisposable
{
    public LoadBed(bool server = true, AssetBundleModule? module = null)
    {
        // Drops leftover bookkeeping without calling UnloadAll, because the bed and its modules do
        // not exist yet.
        ResetPipeline(unload: false);
        Bed = new BundleBed();
        // The sink goes in before the modules are prepared, so messages from the rest of the setup
        // also reach Errors and Warnings.
        Log.AddSink(_log);
        if (server) _ = Bed.Server;
        Bed.World.BindMainThread();
        Module = module ?? new AssetBundleModule();
        // Applies to a module passed in by the caller too, so PrepareModules receives it with the
        // flag down.
        Module.initialized = false;
        Assets = new AssetModule();
        ResourceManager.PrepareModules(Assets, Module);
        // Starts empty. AddMain later adds to this same catalog and to MainMapping, which is how
        // bundles registered after construction become loadable.
        Catalog = new MainCatalog(new BundleInfoDictionary(), new AssetGroupInfoDictionary());
        Module.MainCatalogClient = Catalog;
        MainMapping = BundleBed.Mapping();
        Module.MainGroupResouceMapping = MainMapping;
    }

    private readonly Recorder _log = new();

    public BundleBed Bed { get; }

    /// <summary>
    /// A lazy query: it reads the recorded lines anew at each enumeration, so a test sees messages
    /// logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => _log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => _log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public IEnumerable<string> Infos => _log.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Message);
    public AssetBundleModule Module { get; }
    public AssetModule Assets { get; }
    public MainCatalog Catalog { get; }
    public ResourceMapping MainMapping { get; }

    public static void ResetPipeline(bool unload = true)
    {
        if (unload)
        {
            ResourceProvider.UnloadAll();
            return;
        }
        ResourceProvider.m_AssetBundleCache.Clear();
        ResourceProvider.m_LoadingBundleSet.Clear();
        ResourceProvider.m_LoadingAssetGroupSet.Clear();
        ResourceProvider.m_LoadingAssetsCount = 0;
        ResourceProvider.m_DownloadingAssetGroupMap.Clear();
    }

    /// <summary>Writes an engine bundle of text assets (each holding its own path) and returns its entry.</summary>
    public static BundleInfo WriteBundle(string folder, string bundleName, string[] assets, ChangeState state = ChangeState.Uptodate,
        BundleLocation location = BundleLocation.InPackage, DependencyBundle[]? deps = null, string version = "v1")
    {
        var writer = new AssetBundleWriter(bundleName);
        // The text is the path plus the version, so "Assets/a.txt" with "v1" loads as
        // "Assets/a.txtv1".
        foreach (var asset in assets) writer.AddText(asset, Encoding.UTF8.GetBytes(asset + version));
        return Write(folder, writer, state, location, deps, version);
    }

    public static BundleInfo Write(string folder, AssetBundleWriter writer, ChangeState state, BundleLocation location,
        DependencyBundle[]? deps = null, string version = "v1")
    {
        // The file, the size and the crc all come from this one array, so the returned entry
        // matches what is on disk.
        var bytes = writer.ToArray();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, writer.BundleName), bytes);
        return new BundleInfo(version, bytes.Length, state, location, deps) { crc = Crc32.HashToUInt32(bytes) };
    }

    /// <summary>A main-group bundle in the package copy, listed in the client main catalog and the main mapping.</summary>
    public BundleInfo AddMain(string bundleName, params string[] assets) => AddMain(bundleName, null, assets);

    /// <summary>
    /// The bundle name serves as file name, catalog key and mapping value. Dependencies are only
    /// recorded in the entry; they need their own AddMain call to be loadable.
    /// </summary>
    public BundleInfo AddMain(string bundleName, DependencyBundle[]? deps, params string[] assets)
    {
        var info = WriteBundle(Bed.PackageDir, bundleName, assets, deps: deps);
        Catalog.mainBundleInfoMap!.Add(bundleName, info);
        foreach (var asset in assets) MainMapping.assetMapping!.Add(asset, bundleName);
        return info;
    }

    /// <summary>Starts a request; the handles that completed so far are in the list.</summary>
    public List<AsyncOperationBase> Load(string path, string groupId = "0", bool silent = false)
    {
        var done = new List<AsyncOperationBase>();
        ResourceManager.LoadAssetAsync(path, done.Add, groupId, silent);
        return done;
    }

    public AsyncOperationBase LoadNow(string path, string groupId = "0", bool silent = false)
    {
        var done = Load(path, groupId, silent);
        Bed.StepUntil(() => done.Count > 0, what: "load of " + path);
        // Fails if the callback ran more than once by the time stepping stopped.
        return Assert.Single(done);
    }

    public static AssetBundleResource Cached(string bundleName) => ResourceProvider.m_AssetBundleCache[bundleName];

    public void Dispose()
    {
        // Unloads bundles first, while the log sink and the bed are still in place.
        ResetPipeline();
        Log.RemoveSink(_log);
        Bed.Dispose();
    }

    private sealed class Recorder : ILogSink
    {
        /// <summary>
        /// A concurrent queue lets messages arrive from worker threads while a test enumerates the
        /// lines.
        /// </summary>
        public ConcurrentQueue<(LogType Type, string Message)> Lines { get; } = new();

        public void Write(LogType type, string message, string stackTrace) => Lines.Enqueue((type, message));
    }

    /// <summary>A small RGBA PNG.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // PNG expects a filter byte before each row, and 0 means unfiltered. A 4 by 4 image
            // thus has 4 * (1 + 16) = 68 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([(byte)(x * 40), (byte)(y * 40), 90, 255]);
        }
        var compressed = new MemoryStream();
        // Disposing the compressor writes its final block, so the data is complete before ToArray
        // reads it.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 (RGBA); the remaining three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The empty IEND
    /// chunk therefore takes 4 + 4 + 4 = 12 bytes.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
