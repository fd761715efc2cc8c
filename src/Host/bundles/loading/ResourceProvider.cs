using Kavrogame.Addresssables.Common;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// Process-wide state of the bundle system that outlives module restarts. This part holds the small first-in,
/// first-out caches of sub-group mappings and client sub catalogs, and the remote sub catalogs that wait for a
/// group update to succeed. Main thread only.
/// </summary>
/// <remarks>
/// A cache keeps the order in which keys first entered it, not the order of use. A key is dropped from the queue
/// only when more keys than the limit are queued before a new entry is added, so with no removals out of band a
/// cache holds one entry more than its limit. A removal out of band leaves the key queued and raises the limit by
/// one; when such a stale key comes up for eviction later, nothing is evicted and the limit drops by one again.
/// </remarks>
public static partial class ResourceProvider
{
    internal static readonly Dictionary<string, ResourceMapping> m_ResourceMappingCache = new(StringComparer.Ordinal);
    internal static readonly Queue<string> m_ResourceMappingCacheKeyPool = new();
    internal static int m_ResourceMappingCacheKeyPoolSizeLimit = 5;

    internal static readonly Dictionary<string, SubCatalog> m_SubCatalogCache = new(StringComparer.Ordinal);
    internal static readonly Queue<string> m_SubCatalogCacheKeyPool = new();
    internal static int m_SubCatalogCacheKeyPoolSizeLimit = 5;

    internal static readonly Dictionary<string, SubCatalog> m_PendingRemoteSubCatalogMap = new(StringComparer.Ordinal);

    public static void CacheOrDirtyResourceMapping(ResourceMapping? mapping, string groupId) =>
        CacheOrDirty(m_ResourceMappingCache, m_ResourceMappingCacheKeyPool, ref m_ResourceMappingCacheKeyPoolSizeLimit, mapping, groupId);

    public static bool ProvideCachedResourceMapping(string groupId, out ResourceMapping? mapping) =>
        m_ResourceMappingCache.TryGetValue(groupId, out mapping);

    public static bool TryRemoveCachedResourceMapping(string groupId) =>
        TryRemove(m_ResourceMappingCache, ref m_ResourceMappingCacheKeyPoolSizeLimit, groupId);

    public static void CacheOrDirtySubCatalog(SubCatalog? subCatalog, string groupId) =>
        CacheOrDirty(m_SubCatalogCache, m_SubCatalogCacheKeyPool, ref m_SubCatalogCacheKeyPoolSizeLimit, subCatalog, groupId);

    public static bool ProvideCachedSubCatalog(string groupId, out SubCatalog? subCatalog) =>
        m_SubCatalogCache.TryGetValue(groupId, out subCatalog);

    public static bool TryRemoveCachedSubCatalog(string groupId) =>
        TryRemove(m_SubCatalogCache, ref m_SubCatalogCacheKeyPoolSizeLimit, groupId);

    /// <summary>Stores or replaces the group's remote sub catalog that waits for its update to succeed.</summary>
    public static void PendingRemoteSubCatalog(string groupId, SubCatalog subCatalog)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(subCatalog);
        m_PendingRemoteSubCatalogMap[groupId] = subCatalog;
    }

    public static bool TryGetPendingRemoteSubCatalog(string groupId, out SubCatalog? subCatalog) =>
        m_PendingRemoteSubCatalogMap.TryGetValue(groupId, out subCatalog);

    public static void RemovePendingRemoteSubCatalog(string groupId) => m_PendingRemoteSubCatalogMap.Remove(groupId);

    private static void CacheOrDirty<T>(Dictionary<string, T> cache, Queue<string> keys, ref int limit, T? record, string groupId)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (record is null) return;
        if (cache.ContainsKey(groupId))
        {
            cache[groupId] = record; // the queue keeps the order of first insertion
            return;
        }
        if (keys.Count > limit)
        {
            var oldest = keys.Dequeue();
            if (!cache.Remove(oldest)) limit -= 1; // its entry went out of band
        }
        cache.Add(groupId, record);
        keys.Enqueue(groupId);
    }

    private static bool TryRemove<T>(Dictionary<string, T> cache, ref int limit, string groupId)
    {
        if (!cache.Remove(groupId)) return false;
        limit += 1; // the key stays queued
        return true;
    }
}
