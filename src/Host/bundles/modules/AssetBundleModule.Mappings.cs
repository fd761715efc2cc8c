using System.Runtime.Serialization;
using Kavrogame.Addresssables.Common;

namespace Kavrogame.Addresssables.ModuleImpl;

// Mappings and sub catalogs: looked up in the memory caches, then the persistent copy, then the package copy, and for
// a mapping or a sub catalog finally the bundle server. Only the persistent copy is written.
public partial class AssetBundleModule
{
    /// <summary>
    /// Asset path to bundle name for a group: the main mapping for "0" (raising "main group resource mapping is
    /// invalid!" unless a valid one is held), else the group's mapping, which may be downloaded; null when none.
    /// </summary>
    public async Task<AssetMappingDictionary?> GetAssetMappingByGroupId(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (groupId == "0") return MainGroupResouceMapping.assetMapping;
        return (await LoadSubGroupMappingFile(groupId))?.assetMapping;
    }

    /// <summary>
    /// Reads the main mapping from the persistent copy when there is one, else from the package copy. False when no
    /// mapping was read; the held mapping is then absent. An unreadable persistent copy is deleted and the package
    /// copy read instead.
    /// </summary>
    public async Task<bool> LoadMainGroupMappingFile()
    {
        m_MainGroupResourceMapping = ReadPersistentCopy<ResourceMapping>(m_MainGroupResourceMappingPathP)
            ?? await ReadPackageCopy<ResourceMapping>(m_MainGroupResourceMappingPathC);
        return m_MainGroupResourceMapping is not null;
    }

    /// <summary>A sub group's mapping: the cache, the persistent copy, the package copy, then the server; null when all miss.</summary>
    public async Task<ResourceMapping?> LoadSubGroupMappingFile(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (ResourceProvider.ProvideCachedResourceMapping(groupId, out var cached)) return cached;
        var persistent = GroupPath(m_SubGroupResourceMappingPathPatternP, m_BundleBasePathP, groupId);
        if (persistent is null) return null;
        var mapping = ReadPersistentCopy<ResourceMapping>(persistent)
            ?? await ReadPackageCopy<ResourceMapping>(GroupPath(m_SubGroupResourceMappingPathPatternC, m_BundleBasePathC, groupId));
        if (mapping is not null)
        {
            ResourceProvider.CacheOrDirtyResourceMapping(mapping, groupId);
            return mapping;
        }
        return await DownloadMappingFile(groupId);
    }

    /// <summary>
    /// Downloads a group's mapping ("0": the main mapping, which then becomes the held one; other groups go to the
    /// mapping cache) and writes it to the persistent copy. Null when the download fails or the bytes hold another record.
    /// </summary>
    public async Task<ResourceMapping?> DownloadMappingFile(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        var isMain = groupId == "0";
        var url = isMain ? m_MainGroupResourceMappingPathR : GroupPath(m_SubGroupResourceMappingPathPatternR, null, groupId);
        var target = isMain ? m_MainGroupResourceMappingPathP : GroupPath(m_SubGroupResourceMappingPathPatternP, m_BundleBasePathP, groupId);
        if (url is null || target is null) return null;
        var bytes = await FetchBytes(url);
        if (ObjectDeserializer.DeserializeSync(bytes) is not ResourceMapping mapping) return null;
        if (isMain) m_MainGroupResourceMapping = mapping;
        else ResourceProvider.CacheOrDirtyResourceMapping(mapping, groupId);
        TryWrite(mapping, target);
        return mapping;
    }

    /// <summary>
    /// Downloads a group's sub catalog; null when the download fails, the bytes hold another record or a bundle name
    /// in it is not a safe name. With <paramref name="cacheSubCatalog"/> it becomes the client copy.
    /// </summary>
    public async Task<SubCatalog?> DownloadSubCatalog(string groupId, bool cacheSubCatalog = false)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        var url = GroupPath(m_SubCatalogDataPathPatternR, null, groupId);
        if (url is null) return null;
        var bytes = await FetchBytes(url);
        if (ObjectDeserializer.DeserializeSync(bytes) is not SubCatalog catalog) return null;
        if (BundleNames.FirstUnsafe(catalog.bundleInfoMap) is { } bad)
        {
            LoggerInternal.LogErrorFormat("Rejected the server's sub catalog of group [{0}]: it names [{1}]", groupId, bad);
            return null;
        }
        if (cacheSubCatalog) CacheSubCatalog(catalog, groupId, true);
        return catalog;
    }

    /// <summary>
    /// The group's client sub catalog: the cache, the persistent copy, then the package copy; a catalog read from a
    /// file goes to the cache. Null when all miss. A package copy that the reader rejects fails the task.
    /// </summary>
    public async Task<SubCatalog?> LoadSubCatalogClient(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (ResourceProvider.ProvideCachedSubCatalog(groupId, out var cached)) return cached;
        var persistent = GroupPath(m_SubCatalogDataPathPatternP, m_BundleBasePathP, groupId);
        if (persistent is null) return null;
        var catalog = ReadPersistentCopy<SubCatalog>(persistent)
            ?? await ReadPackageCopy<SubCatalog>(GroupPath(m_SubCatalogDataPathPatternC, m_BundleBasePathC, groupId));
        ResourceProvider.CacheOrDirtySubCatalog(catalog, groupId);
        return catalog;
    }

    /// <summary>
    /// The group's client sub catalog as <see cref="LoadSubCatalogClient"/> finds it, handed to
    /// <paramref name="callback"/> exactly once and before this returns; null when there is none or it cannot be
    /// read (a package copy that the reader rejects is logged).
    /// </summary>
    public void LoadSubCatalogClientAsync(string groupId, Action<SubCatalog?>? callback)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (ResourceProvider.ProvideCachedSubCatalog(groupId, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        var persistentPath = GroupPath(m_SubCatalogDataPathPatternP, m_BundleBasePathP, groupId);
        var persistent = ReadPersistentCopy<SubCatalog>(persistentPath);
        if (persistent is not null)
        {
            ResourceProvider.CacheOrDirtySubCatalog(persistent, groupId);
            callback?.Invoke(persistent);
            return;
        }
        var package = persistentPath is null ? null : GroupPath(m_SubCatalogDataPathPatternC, m_BundleBasePathC, groupId);
        if (package is null)
        {
            callback?.Invoke(null);
            return;
        }
        var calledBack = false;
        try
        {
            ObjectDeserializer.DeserializeAsync(package, root =>
            {
                calledBack = true;
                var catalog = root as SubCatalog;
                ResourceProvider.CacheOrDirtySubCatalog(catalog, groupId);
                callback?.Invoke(catalog);
            });
        }
        catch (SerializationException e) when (!calledBack)
        {
            // The package copy cannot be replaced, so a broken one counts as none; the callers still need their answer.
            LoggerInternal.LogErrorFormat("The package copy of the sub catalog of group [{0}] cannot be read: {1}", groupId, e.Message);
            callback?.Invoke(null);
        }
    }

    /// <summary>
    /// Stores a sub catalog. <paramref name="dirty"/>: it goes to the cache and replaces the persistent copy (write
    /// errors reach the caller). Otherwise it is merged into the client copy: the client takes its
    /// all-downloaded flag and every entry whose bundle name it lacks (the same entry objects), keeps its own
    /// entries, and is then stored as dirty; with no client copy the given catalog is stored as dirty. The merge
    /// finishes before this returns; its write errors are logged.
    /// </summary>
    public void CacheSubCatalog(SubCatalog? subCatalog, string groupId, bool dirty)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (subCatalog is null) return;
        if (dirty)
        {
            var target = GroupPath(m_SubCatalogDataPathPatternP, m_BundleBasePathP, groupId);
            if (target is null) return;
            ResourceProvider.CacheOrDirtySubCatalog(subCatalog, groupId);
            ObjectSerializer.Serialize(subCatalog, target);
            return;
        }
        LoadSubCatalogClientAsync(groupId, client =>
        {
            if (client is null)
            {
                TryCacheSubCatalog(subCatalog, groupId);
                return;
            }
            client.isAllBundlesDownloaded = subCatalog.isAllBundlesDownloaded;
            if (subCatalog.bundleInfoMap is { Count: > 0 } given)
            {
                client.bundleInfoMap ??= new BundleInfoDictionary();
                foreach (var (name, info) in given) client.bundleInfoMap.TryAdd(name, info);
            }
            TryCacheSubCatalog(client, groupId);
        });
    }

    /// <summary>
    /// A bundle's entry: in the client main catalog for "0" (raising "Catalog is invalid!" when none is held), else in
    /// the group's client sub catalog, which is downloaded and stored as the client copy when there is none. Null
    /// when there is no such entry or no catalog.
    /// </summary>
    public async Task<BundleInfo?> GetBundleInfo(string bundleName, string groupId = "0")
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(groupId);
        if (groupId == "0") return Entry(MainCatalogClient.mainBundleInfoMap, bundleName);
        var catalog = await LoadSubCatalogClient(groupId);
        if (catalog is null)
        {
            catalog = await DownloadSubCatalog(groupId, false);
            if (catalog is null) return null;
            CacheSubCatalog(catalog, groupId, true);
        }
        return Entry(catalog.bundleInfoMap, bundleName);
    }

    /// <summary>As <see cref="GetBundleInfo"/> without any download: null when the group has no client copy.</summary>
    public async Task<BundleInfo?> GetBundleInfoLocal(string bundleName, string groupId = "0")
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(groupId);
        if (groupId == "0") return Entry(MainCatalogClient.mainBundleInfoMap, bundleName);
        return Entry((await LoadSubCatalogClient(groupId))?.bundleInfoMap, bundleName);
    }

    private static BundleInfo? Entry(BundleInfoDictionary? table, string bundleName) =>
        table is not null && table.TryGetValue(bundleName, out var info) ? info : null;

    /// <summary>Stores a sub catalog as dirty from a callback, where no caller could take a write error: logged instead.</summary>
    private void TryCacheSubCatalog(SubCatalog catalog, string groupId)
    {
        try
        {
            CacheSubCatalog(catalog, groupId, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            LoggerInternal.LogErrorFormat("Failed to store the sub catalog of group [{0}]: {1}", groupId, e.Message);
        }
    }

    private static void TryWrite(object record, string path)
    {
        try
        {
            ObjectSerializer.Serialize(record, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            LoggerInternal.LogErrorFormat("Failed to write {0}: {1}", path, e.Message);
        }
    }
}
