using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>
/// A loaded bundle file: a zip archive whose "manifest.json" lists the assets (see docs/content.md).
/// Assets are named by their full asset path, compared exactly (ordinal, case-sensitive).
/// A world refuses a second load of a bundle while one with the same file or the same bundle name is loaded.
/// Loads decode on worker threads and complete on the main thread; each asset is built once per bundle and
/// later loads return the same objects. Every member is for the main thread; failures are logged and come
/// back as null.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly World _world;
    private readonly AssetKindRegistry _kinds;
    // One slot per manifest asset, built with the archive on the worker that opens it: the main thread's first load
    // of an asset makes only its cache entry.
    private readonly Dictionary<string, AssetSlot> _assets;
    private readonly string[] _names;
    private readonly object _archiveGate = new();
    // Entries already inflated, by entry name: assets naming one entry share its bytes while any of them holds
    // them, and each distinct entry counts once against the inflate budget.
    private readonly Dictionary<string, WeakReference<byte[]>> _entryData = new(StringComparer.Ordinal);
    private readonly long _maxInflatedBytes;
    private long _inflatedBytes;
    private BundleArchive? _archive;
    private bool _destroyOnUnload;

    private AssetBundle(World world, string filePath, Opened opened, AssetKindRegistry kinds)
    {
        _world = world;
        _kinds = kinds;
        _archive = opened.Archive;
        _maxInflatedBytes = MaxInflatedBytes;
        FilePath = filePath;
        Name = opened.Manifest.BundleName;
        _assets = opened.Assets;
        _names = opened.Names;
        IsLoaded = true;
    }

    /// <summary>
    /// Largest total the distinct entries of one bundle may inflate to (default 1 GiB), so that many assets naming
    /// one large entry, or many entries, cannot make a small file fill memory. Read when a bundle is loaded.
    /// </summary>
    public static long MaxInflatedBytes
    {
        get => Interlocked.Read(ref s_maxInflatedBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_maxInflatedBytes, value);
        }
    }

    private static long s_maxInflatedBytes = 1L << 30;
    private static readonly Task<EngineObject?> s_noObject = Task.FromResult<EngineObject?>(null);

    /// <summary>The full path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>True from loading until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Opens a bundle file on the calling (main) thread; null (logged) when it cannot be loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var (world, set, fullPath) = Begin(path);
        if (fullPath is null) return null;
        var opened = Open(fullPath, out var error);
        return Finish(world, set, fullPath, opened, error);
    }

    /// <summary>Opens a bundle file, reading and checking it on a worker; completes on the main thread.</summary>
    public static Task<AssetBundle?> LoadFromFileAsync(string path)
    {
        var (world, set, fullPath) = Begin(path);
        if (fullPath is null) return Task.FromResult<AssetBundle?>(null);
        return InWorld(world, static s => OpenOnWorkerAsync(s.World, s.Set, s.FullPath), (World: world, Set: set, FullPath: fullPath));
    }

    /// <summary>The asset paths of the bundle, in manifest order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string name) => _assets.ContainsKey(name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>The main object of asset <paramref name="name"/>; null (logged) when it cannot be loaded.</summary>
    public Task<EngineObject?> LoadAssetAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_world.IsMainThread) return Task.FromException<EngineObject?>(NotOnMainThread());
        // Every request of one asset gets the same task: the load's own.
        return Cached(name)?.Main ?? s_noObject;
    }

    /// <summary>
    /// The main object of asset <paramref name="name"/> if it is a <typeparamref name="T"/>, else its first
    /// sub-asset that is (a texture's first sprite); null when there is none.
    /// </summary>
    public Task<T?> LoadAssetAsync<T>(string name) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        return InWorld(_world, static s => s.Bundle.LoadFirstAsync<T>(s.Name), (Bundle: this, Name: name));
    }

    /// <summary>The main object of asset <paramref name="name"/> followed by its sub-assets; null (logged) on failure.</summary>
    public Task<EngineObject[]?> LoadAssetWithSubAssetsAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return InWorld(_world, static s => s.Bundle.LoadAllAsync(s.Name), (Bundle: this, Name: name));
    }

    /// <summary>
    /// Closes the file. With <paramref name="unloadAllLoadedObjects"/> every object loaded from the bundle is
    /// destroyed too (copies already made from templates stay); without it they stay usable. Loads still
    /// running come back null. Afterwards the same file or bundle name may be loaded again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        CheckMainThread(_world);
        if (!IsLoaded) return;
        IsLoaded = false;
        IsDestroyed = true;
        _destroyOnUnload = unloadAllLoadedObjects;
        _world.Services.Get<LoadedBundleSet>().Remove(this);
        lock (_archiveGate)
        {
            _archive?.Dispose();
            _archive = null;
        }
        foreach (var slot in _assets.Values)
        {
            if (unloadAllLoadedObjects && slot.Cached?.Loaded is { } loaded) DestroyAll(loaded);
            slot.Cached = null;
        }
        lock (_archiveGate) _entryData.Clear();
    }

    internal BundleAssetInfo? FindAsset(string path) => _assets.GetValueOrDefault(path)?.Info;

    /// <summary>The cached load of <paramref name="path"/>, started on first use; main thread.</summary>
    internal Task<LoadedAsset?> LoadCachedAsync(string path) =>
        InWorld(_world, static s => s.Bundle.LoadedOfAsync(s.Path), (Bundle: this, Path: path));

    /// <summary>The cache entry of <paramref name="path"/>, its load started on first use; null (logged) when there is none to load.</summary>
    private CachedAsset? Cached(string path)
    {
        CheckMainThread(_world);
        if (!IsLoaded)
        {
            Log.Error($"AssetBundle {Name}: cannot load {path}: the bundle was unloaded");
            return null;
        }
        // An object someone destroyed is built again rather than handed out dead.
        if (!_assets.TryGetValue(path, out var slot))
        {
            Log.Error($"AssetBundle {Name}: there is no asset {path}");
            return null;
        }
        if (slot.Cached is { } cached && cached.Loaded?.AnyDestroyed() != true) return cached;
        // A new entry rather than the old one reset: a load still running finishes into the entry it began with.
        var entry = new CachedAsset();
        entry.Main = InWorld(_world, static s => s.Bundle.LoadUncachedAsync(s.Info, s.Entry), (Bundle: this, slot.Info, Entry: entry));
        slot.Cached = entry;
        return entry;
    }

    /// <summary>
    /// The bytes of one data entry, checked against its length and CRC-32 and shared with other assets that
    /// name the same entry (callers do not change them); any thread.
    /// </summary>
    internal byte[]? ReadEntry(string entryName, out string error)
    {
        lock (_archiveGate)
        {
            error = "";
            if (_archive is null)
            {
                error = "the bundle was unloaded";
                return null;
            }
            var entry = _archive.GetEntry(entryName);
            if (entry is null)
            {
                error = $"entry {entryName} is missing";
                return null;
            }
            var counted = _entryData.TryGetValue(entryName, out var shared);
            if (shared is not null && shared.TryGetTarget(out var data)) return data;
            if (!counted && entry.Length > _maxInflatedBytes - _inflatedBytes)
            {
                error = $"entry {entryName} would take the bundle's inflated data past the limit of {_maxInflatedBytes} bytes ({_inflatedBytes} read so far)";
                return null;
            }
            try
            {
                data = _archive.Read(entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                error = $"entry {entryName} is corrupt ({e.Message})";
                return null;
            }
            if (!counted) _inflatedBytes += entry.Length;
            if (shared is null) _entryData[entryName] = new WeakReference<byte[]>(data);
            else shared.SetTarget(data);
            return data;
        }
    }

    private static async Task<AssetBundle?> OpenOnWorkerAsync(World world, LoadedBundleSet set, string fullPath)
    {
        // The path goes as the work's state, so that the work is one static delegate.
        var (opened, error) = await Task.Factory.StartNew(static path => (Open((string)path!, out var e), e), fullPath,
            CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        return Finish(world, set, fullPath, opened, error);
    }

    private async Task<LoadedAsset?> LoadedOfAsync(string path)
    {
        var cached = Cached(path);
        if (cached is null) return null;
        await cached.Main;
        return cached.Loaded;
    }

    private async Task<T?> LoadFirstAsync<T>(string name) where T : EngineObject
    {
        var loaded = await LoadedOfAsync(name);
        if (loaded is null) return null;
        if (loaded.Main is T main) return main;
        foreach (var sub in loaded.SubAssets)
        {
            if (sub is T found) return found;
        }
        Log.Error($"AssetBundle {Name}: {name} holds no {typeof(T).Name}");
        return null;
    }

    private async Task<EngineObject[]?> LoadAllAsync(string name) => (await LoadedOfAsync(name))?.ToArray();

    /// <summary>Builds one asset through its kind; the result is also left in <paramref name="entry"/> before the task completes.</summary>
    private async Task<EngineObject?> LoadUncachedAsync(BundleAssetInfo info, CachedAsset entry)
    {
        var kind = _kinds.Find(info.Kind);
        if (kind is null)
        {
            Log.Error($"AssetBundle {Name}: cannot load {info.Path}: kind {info.Kind} is not registered");
            return null;
        }
        LoadedAsset? loaded;
        try
        {
            loaded = await kind.LoadAsync(new AssetLoadContext(this, info));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            loaded = null;
        }
        if (loaded is not null && !IsLoaded)
        {
            if (_destroyOnUnload) DestroyAll(loaded);
            Log.Warning($"AssetBundle {Name}: {info.Path} finished loading after the bundle was unloaded");
            return null;
        }
        entry.Loaded = loaded;
        return loaded?.Main;
    }

    private static void DestroyAll(LoadedAsset loaded)
    {
        Destroy(loaded.Main);
        foreach (var obj in loaded.SubAssets) Destroy(obj);
    }

    private static (World World, LoadedBundleSet Set, string? FullPath) Begin(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = World.Current;
        CheckMainThread(world);
        var set = world.Services.Get<LoadedBundleSet>();
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"AssetBundle: cannot load '{path}': {e.Message}");
            return (world, set, null);
        }
        if (!set.TryReserve(fullPath))
        {
            Log.Error($"AssetBundle: cannot load {fullPath}: it is already loaded");
            return (world, set, null);
        }
        return (world, set, fullPath);
    }

    private static AssetBundle? Finish(World world, LoadedBundleSet set, string fullPath, Opened? opened, string error)
    {
        set.Release(fullPath);
        if (opened is null)
        {
            Log.Error($"AssetBundle: cannot load {fullPath}: {error}");
            return null;
        }
        if (set.FindByName(opened.Manifest.BundleName) is { } other)
        {
            opened.Archive.Dispose();
            Log.Error($"AssetBundle: cannot load {fullPath}: a bundle named {other.Name} is already loaded from {other.FilePath}");
            return null;
        }
        var bundle = new AssetBundle(world, fullPath, opened, AssetKindRegistry.Default);
        set.Add(bundle);
        return bundle;
    }

    /// <summary>Opens the archive and checks the manifest against the entries; any thread.</summary>
    private static Opened? Open(string fullPath, out string error)
    {
        if (!File.Exists(fullPath))
        {
            error = "the file does not exist";
            return null;
        }
        BundleArchive? archive = null;
        try
        {
            var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            try { archive = BundleArchive.Open(stream); }
            catch { stream.Dispose(); throw; }

            var manifestEntry = archive.GetEntry(BundleFormat.ManifestEntry);
            if (manifestEntry is null) return Fail($"it has no {BundleFormat.ManifestEntry}", out error, archive);
            if (manifestEntry.Length > BundleFormat.MaxManifestBytes) return Fail($"its manifest is larger than {BundleFormat.MaxManifestBytes} bytes", out error, archive);
            var manifestBytes = archive.Read(manifestEntry);
            var manifest = BundleManifest.Parse(manifestBytes, out error);
            if (manifest is null) return Fail(error, out error, archive);

            foreach (var asset in manifest.Assets)
            {
                if (asset.Entry is null) continue;
                if (asset.Size > BundleFormat.MaxEntryBytes) return Fail($"asset {asset.Path} declares {asset.Size} bytes, more than the limit", out error, archive);
                var entry = archive.GetEntry(asset.Entry);
                if (entry is null) return Fail($"entry {asset.Entry} of asset {asset.Path} is missing", out error, archive);
                if (entry.Length != asset.Size) return Fail($"entry {asset.Entry} holds {entry.Length} bytes, the manifest says {asset.Size}", out error, archive);
            }
            error = "";
            var assets = new Dictionary<string, AssetSlot>(manifest.Assets.Count, StringComparer.Ordinal);
            var names = new string[manifest.Assets.Count];
            for (var i = 0; i < names.Length; i++)
            {
                var asset = manifest.Assets[i];
                assets.Add(asset.Path, new AssetSlot(asset));
                names[i] = asset.Path;
            }
            return new Opened(archive, manifest, assets, names);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            archive?.Dispose();
            error = e is InvalidDataException ? $"it is not a readable zip archive ({e.Message})" : e.Message;
            return null;
        }
    }

    private static Opened? Fail(string message, out string error, BundleArchive archive)
    {
        archive.Dispose();
        error = message;
        return null;
    }

    private static void CheckMainThread(World world)
    {
        if (!world.IsMainThread) throw NotOnMainThread();
    }

    private static InvalidOperationException NotOnMainThread() => new("asset bundles are used from the main thread");

    /// <summary>
    /// Starts <paramref name="start"/> with the world's synchronization context current, so that its awaits
    /// resume on the frame loop whatever context the caller has. The state is passed in so that a static
    /// lambda needs no closure.
    /// </summary>
    private static Task<T> InWorld<TState, T>(World world, Func<TState, Task<T>> start, TState state)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.SynchronizationContext);
        try { return start(state); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }


    private sealed record Opened(BundleArchive Archive, BundleManifest Manifest, Dictionary<string, AssetSlot> Assets, string[] Names);

    /// <summary>An asset of the manifest and its cache entry while it has one (none before its first load and after an unload).</summary>
    private sealed class AssetSlot(BundleAssetInfo info)
    {
        public BundleAssetInfo Info { get; } = info;

        public CachedAsset? Cached;
    }

    /// <summary>
    /// One asset in the cache: the task of its main object, handed to every <see cref="LoadAssetAsync(string)"/> as
    /// it is, and what the load built, set just before that task completes (null while loading or after a failure).
    /// </summary>
    private sealed class CachedAsset
    {
        public Task<EngineObject?> Main = null!;
        public LoadedAsset? Loaded;
    }
}
