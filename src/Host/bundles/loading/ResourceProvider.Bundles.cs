using System.Runtime.CompilerServices;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Tasks;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.Type;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

// The bundle cache and the load pipeline: the per-group lock over the mapping and entry lookups, the per-bundle lock
// over a bundle's download and load, dependency loads side by side, on-demand downloads at high priority.
public static partial class ResourceProvider
{
    internal const string OnDemandSourceKey = "default";

    internal static readonly Dictionary<string, AssetBundleResource> m_AssetBundleCache = new(StringComparer.Ordinal);
    internal static readonly HashSet<string> m_LoadingBundleSet = new(StringComparer.Ordinal);
    internal static readonly HashSet<string> m_LoadingAssetGroupSet = new(StringComparer.Ordinal);
    internal static int m_LoadingAssetsCount;

    public static int LoadingAssetsCount => m_LoadingAssetsCount;

    public static void IncreaseLoadingAssetsCount() => m_LoadingAssetsCount += 1;

    /// <summary>One handle fewer; never below zero (a reset may have come between a handle's start and its end).</summary>
    public static void DecreaseLoadingAssetsCount()
    {
        if (m_LoadingAssetsCount > 0) m_LoadingAssetsCount -= 1;
    }

    public static void ResetLoadedAssetsCount() => m_LoadingAssetsCount = 0;

    /// <summary>Caches a freshly loaded bundle with one hold; the name must not be cached yet.</summary>
    public static bool AddBundleToCache(AssetBundle bundle, string bundleName, out AssetBundleResource bundleResource)
    {
        bundleResource = new AssetBundleResource(bundleName, bundle);
        if (!m_AssetBundleCache.TryAdd(bundleName, bundleResource))
            throw new InvalidOperationException($"bundle [{bundleName}] is cached already");
        return true;
    }

    public static bool TryGetBundleFromCache(string bundleName, out AssetBundleResource? bundleResource) =>
        m_AssetBundleCache.TryGetValue(bundleName, out bundleResource);

    public static bool RemoveBundleFromCache(string bundleName)
    {
        if (m_AssetBundleCache.Remove(bundleName)) return true;
        LoggerInternal.LogErrorFormat("bundle[{0}] have been removed incorrectly", bundleName);
        return false;
    }

    /// <summary>
    /// Removes the resource only when it is the one cached under its name: a resource left over from before a
    /// <see cref="ClearCache"/> never evicts the newer load of the same bundle.
    /// </summary>
    internal static bool RemoveBundleFromCache(AssetBundleResource resource)
    {
        if (m_AssetBundleCache.TryGetValue(resource.bundleName, out var cached) && ReferenceEquals(cached, resource))
        {
            m_AssetBundleCache.Remove(resource.bundleName);
            return true;
        }
        LoggerInternal.LogErrorFormat("bundle[{0}] have been removed incorrectly", resource.bundleName);
        return false;
    }

    /// <summary>The bundle that holds <paramref name="assetPath"/> of the group, with every hold recorded on <paramref name="loadAssetOp"/>; null when it cannot be had.</summary>
    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    public static async ValueTask<AssetBundle?> ProvideAssetBundle(string assetPath, string groupId, LoadAssetOp loadAssetOp)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(loadAssetOp);
        await LoadingSetWait.Take(m_LoadingAssetGroupSet, groupId);
        string? bundleName;
        BundleInfo? info;
        try
        {
            var module = BundleModule();
            var map = await module.GetAssetMappingByGroupId(groupId);
            if (map is null || !map.TryGetValue(assetPath, out bundleName) || bundleName is null) return null;
            info = await module.GetBundleInfo(bundleName, groupId);
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Looking up {0} of group {1} failed: {2}", assetPath, groupId, e);
            return null;
        }
        finally
        {
            m_LoadingAssetGroupSet.Remove(groupId);
        }
        if (info is null) return null;
        if (info.dependencies is { Length: > 0 } deps && !await LoadDependencyBundles(deps, loadAssetOp)) return null;
        if (TryTakeCached(bundleName, loadAssetOp, out var cached)) return cached;
        // LoadBundleInternal, its wait made here: a request that finds the bundle cached once its lock is free (the
        // usual case when several requests of one bundle start together) then needs no task of its own.
        var loaded = await LoadingSetWait.TakeOrCached(m_LoadingBundleSet, bundleName, m_AssetBundleCache);
        return loaded is not null ? Hold(loaded, loadAssetOp) : await LoadLockedBundle(bundleName, info, groupId, loadAssetOp);
    }

    /// <summary>Loads the dependencies side by side (their entries looked up one after another); true when every one gave a bundle.</summary>
    public static async Task<bool> LoadDependencyBundles(DependencyBundle[] deps, LoadAssetOp loadAssetOp)
    {
        ArgumentNullException.ThrowIfNull(deps);
        ArgumentNullException.ThrowIfNull(loadAssetOp);
        List<Task<AssetBundle?>>? loads = null;
        var ok = true;
        foreach (var dep in deps)
        {
            var name = dep.bundleName;
            if (name is null || dep.groupId is null)
            {
                LoggerInternal.LogErrorFormat("Incomplete dependency [{0}]", dep);
                ok = false;
                continue;
            }
            if (TryTakeCached(name, loadAssetOp, out _)) continue;
            BundleInfo? info;
            try
            {
                info = await BundleModule().GetBundleInfo(name, dep.groupId);
            }
            catch (Exception e)
            {
                LoggerInternal.LogErrorFormat("Looking up dependency {0} failed: {1}", dep, e);
                info = null;
            }
            (loads ??= []).Add(LoadBundleInternal(name, info, dep.groupId, loadAssetOp));
        }
        if (loads is null) return ok;
        var bundles = await Task.WhenAll(loads);
        foreach (var bundle in bundles)
        {
            if (bundle is null) ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Loads one bundle under its lock: from the cache when another request loaded it meanwhile, else downloaded on
    /// demand when its entry is not up to date, then from its file. A persistent file that the engine cannot load
    /// and whose CRC-32 is wrong is downloaded again, once. Null when no bundle can be had.
    /// </summary>
    public static async Task<AssetBundle?> LoadBundleInternal(string bundleName, BundleInfo? bundleInfo, string groupId, LoadAssetOp loadAssetOp)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(loadAssetOp);
        // Testing the lock, looking in the cache and taking the lock are one step of the wait.
        var cached = await LoadingSetWait.TakeOrCached(m_LoadingBundleSet, bundleName, m_AssetBundleCache);
        return cached is not null ? Hold(cached, loadAssetOp) : await LoadLockedBundle(bundleName, bundleInfo, groupId, loadAssetOp);
    }

    /// <summary>The rest of <see cref="LoadBundleInternal"/> once it holds the bundle's name in the loading set, which it gives back at every exit.</summary>
    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    private static async ValueTask<AssetBundle?> LoadLockedBundle(string bundleName, BundleInfo? bundleInfo, string groupId, LoadAssetOp loadAssetOp)
    {
        try
        {
            if (bundleInfo is null) return null;
            var module = BundleModule();
            var info = bundleInfo;
            for (var attempt = 0; ; attempt++)
            {
                if (info.changeState != ChangeState.Uptodate && !await DownloadOnDemand(module, bundleName, info, groupId)) return null;
                var bundle = await module.LoadBundleFromFile(bundleName, loadAssetOp.AddDepBundleResources, groupId);
                if (bundle is not null || attempt > 0) return bundle;
                var corrupt = await CorruptPersistentEntry(module, bundleName, groupId);
                if (corrupt is null) return null;
                LoggerInternal.LogWarningFormat("bundle[{0}] in the persistent cache is damaged; downloading it again", bundleName);
                corrupt.changeState = ChangeState.Modify;
                info = corrupt;
            }
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Loading bundle {0} of group {1} failed: {2}", bundleName, groupId, e);
            return null;
        }
        finally
        {
            m_LoadingBundleSet.Remove(bundleName);
        }
    }

    /// <summary>
    /// Waits until every lookup and every bundle load has let go of its lock, then forgets the sub catalogs and
    /// unloads every cached bundle. Handles still alive keep their (now unloaded) resources.
    /// </summary>
    public static async Task<bool> ClearCache()
    {
        await Frames.WaitUntil(() => m_LoadingAssetGroupSet.Count == 0);
        await Frames.WaitUntil(() => m_LoadingBundleSet.Count == 0);
        m_SubCatalogCache.Clear();
        m_SubCatalogCacheKeyPool.Clear();
        m_LoadingAssetsCount = 0;
        foreach (var resource in m_AssetBundleCache.Values) resource.Unload();
        m_AssetBundleCache.Clear();
        return true;
    }

    /// <summary>
    /// Unloads every cached bundle and forgets every lock, count, mapping and sub catalog at once, without waiting
    /// for loads in flight: the boot object's destruction calls it, when no frame will run them again. Bundles belong
    /// to the world that loaded them and the records to its data folder, so a later run in the same process starts
    /// from nothing.
    /// </summary>
    internal static void UnloadAll()
    {
        m_ResourceMappingCache.Clear();
        m_ResourceMappingCacheKeyPool.Clear();
        m_SubCatalogCache.Clear();
        m_SubCatalogCacheKeyPool.Clear();
        m_PendingRemoteSubCatalogMap.Clear();
        foreach (var resource in m_AssetBundleCache.Values) Guard.Run(static r => r.Unload(), resource);
        m_AssetBundleCache.Clear();
        m_LoadingBundleSet.Clear();
        m_LoadingAssetGroupSet.Clear();
        m_LoadingAssetsCount = 0;
        m_DownloadingAssetGroupMap.Clear();
    }

    private static IAssetBundleModule BundleModule() =>
        ResourceManager.m_AssetBundleModule ?? throw new InvalidOperationException("The asset-bundle module is not prepared.");

    private static bool TryTakeCached(string bundleName, LoadAssetOp op, out AssetBundle? bundle)
    {
        if (!m_AssetBundleCache.TryGetValue(bundleName, out var resource))
        {
            bundle = null;
            return false;
        }
        bundle = Hold(resource, op);
        return true;
    }

    /// <summary>Takes one more hold on a cached bundle for <paramref name="op"/>.</summary>
    private static AssetBundle? Hold(AssetBundleResource resource, LoadAssetOp op)
    {
        resource.referenceCount += 1;
        op.AddDepBundleResources(resource);
        return resource.bundle;
    }

    /// <summary>
    /// Downloads the bundle at high priority under the shared on-demand source. Fails when the download fails or is
    /// cancelled, and also when its queue is destroyed or the source cancelled without a report (a destroyed queue
    /// reports nothing).
    /// </summary>
    private static async Task<bool> DownloadOnDemand(IAssetBundleModule module, string bundleName, BundleInfo info, string groupId)
    {
        if (!ResourceManager.m_CTSCache.TryGetValue(OnDemandSourceKey, out var cts))
        {
            cts = new CancellationTokenSource();
            ResourceManager.m_CTSCache[OnDemandSourceKey] = cts;
        }
        var queue = ResourceManager.DownloaderModule;
        var outcome = 0; // 0 waiting, 1 downloaded, 2 failed or cancelled
        module.DownloadBundleAsync(cts, bundleName, info.size, info.crc, groupId, null, null, null,
            ok =>
            {
                if (outcome == 0) outcome = ok ? 1 : 2;
            },
            () =>
            {
                if (outcome == 0) outcome = 2;
            },
            cacheSubCatalog: true, DownloadingPriority.High);
        await Frames.WaitUntil(() => outcome != 0 || queue.IsDestroyed || cts.IsCancellationRequested);
        if (outcome != 1) return false;
        if (groupId == "0" && module is AssetBundleModule bundles) bundles.MarkClientMainEntryDownloaded(bundleName);
        return true;
    }

    /// <summary>The bundle's entry when it names a persistent file that is missing or whose CRC-32 is not the entry's, else null.</summary>
    private static async Task<BundleInfo?> CorruptPersistentEntry(IAssetBundleModule module, string bundleName, string groupId)
    {
        if (module is not AssetBundleModule bundles) return null;
        var local = await bundles.GetBundleInfoLocal(bundleName, groupId);
        if (local is not { bundleLocation: BundleLocation.InPersitent }) return null;
        var path = AssetBundleModule.BundlePath(bundles.BundleBasePathP, bundleName);
        if (path is null) return null;
        return KavroUtils.CheckCrc(path, local.crc) ? null : local;
    }
}
