/*
 * Checks the caches that ResourceProvider keeps for sub catalogs and resource mappings, and its
 * map of pending server catalogs. A cache evicts by order of entry, through a queue of keys beside
 * the dictionary and a limit on that queue. Removing an entry directly leaves its key in the queue
 * and raises the limit by one; when that leftover key is drawn later, the limit falls again.
 */
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Host.Tests.bundles.modules;

namespace Host.Tests.bundles.loading;

[Collection(ProcessStateCollection.Name)]
public sealed class ResourceProviderCacheTests : IDisposable
{
    /// <summary>
    /// The caches are static, so they are cleared before and after each test; xunit builds a new
    /// instance for each one.
    /// </summary>
    public ResourceProviderCacheTests() => BundleBed.ResetStatics();

    public void Dispose() => BundleBed.ResetStatics();

    /// <summary>
    /// Sorted as text to give a fixed order, which is why "g10" comes before "g7" in the expected
    /// lists.
    /// </summary>
    private static string[] Cached() => ResourceProvider.m_SubCatalogCache.Keys.Order().ToArray();

    [Fact]
    public void Six_groups_stay_cached_and_the_seventh_evicts_the_first_to_enter_however_recently_used()
    {
        for (var i = 1; i <= 6; i++) ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g" + i);
        Assert.Equal(["g1", "g2", "g3", "g4", "g5", "g6"], Cached());

        ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g1"); // replaced in place, order kept
        // A successful read does not move g1 back in the queue either, so g7 still evicts it.
        Assert.True(ResourceProvider.ProvideCachedSubCatalog("g1", out _));
        ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g7");

        Assert.Equal(["g2", "g3", "g4", "g5", "g6", "g7"], Cached());
        // Ordinary eviction leaves the limit at its starting value of 5, although six groups stay
        // cached.
        Assert.Equal(5, ResourceProvider.m_SubCatalogCacheKeyPoolSizeLimit);
    }

    [Fact]
    public void A_group_removed_out_of_band_and_cached_again_is_queued_twice()
    {
        for (var i = 1; i <= 6; i++) ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g" + i);
        Assert.True(ResourceProvider.TryRemoveCachedSubCatalog("g1"));
        Assert.False(ResourceProvider.TryRemoveCachedSubCatalog("g1"));
        // The first removal raised the limit from 5 to 6; the second found nothing and changed
        // nothing.
        Assert.Equal(6, ResourceProvider.m_SubCatalogCacheKeyPoolSizeLimit);

        ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g1"); // queue: g1 g2 .. g6 g1
        Assert.Equal(6, Cached().Length);
        ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g7"); // the older g1 position evicts g1's entry
        Assert.Equal(["g2", "g3", "g4", "g5", "g6", "g7"], Cached());

        for (var i = 8; i <= 12; i++) ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g" + i); // evict g2 .. g6
        // Five additions evicted five real entries, so the limit is still 6, and the newer g1 key
        // is now at the front.
        Assert.Equal(6, ResourceProvider.m_SubCatalogCacheKeyPoolSizeLimit);
        ResourceProvider.CacheOrDirtySubCatalog(new SubCatalog(null), "g13"); // the newer g1 position: nothing evicted
        // Drawing a key without an entry takes the limit from 6 back to 5, so seven entries
        // remain, g7 to g13.
        Assert.Equal(5, ResourceProvider.m_SubCatalogCacheKeyPoolSizeLimit);
        Assert.Equal(["g10", "g11", "g12", "g13", "g7", "g8", "g9"], Cached());
    }

    [Fact]
    public void Mapping_cache_follows_the_same_rule_and_ignores_absent_records()
    {
        ResourceProvider.CacheOrDirtyResourceMapping(null, "none");
        Assert.False(ResourceProvider.ProvideCachedResourceMapping("none", out _));
        for (var i = 1; i <= 7; i++) ResourceProvider.CacheOrDirtyResourceMapping(BundleBed.Mapping(), "g" + i);
        Assert.False(ResourceProvider.ProvideCachedResourceMapping("g1", out _));
        Assert.True(ResourceProvider.ProvideCachedResourceMapping("g7", out _));
        // Seven mappings went in and g1 was evicted; the null record took no place.
        Assert.Equal(6, ResourceProvider.m_ResourceMappingCache.Count);
        Assert.True(ResourceProvider.TryRemoveCachedResourceMapping("g7"));
        Assert.Equal(6, ResourceProvider.m_ResourceMappingCacheKeyPoolSizeLimit);
    }

    [Fact]
    public void Pending_remote_sub_catalogs_are_stored_replaced_and_removed()
    {
        var first = new SubCatalog(null);
        var second = new SubCatalog(null);
        ResourceProvider.PendingRemoteSubCatalog("g", first);
        ResourceProvider.PendingRemoteSubCatalog("g", second);
        Assert.True(ResourceProvider.TryGetPendingRemoteSubCatalog("g", out var got));
        Assert.Same(second, got);
        ResourceProvider.RemovePendingRemoteSubCatalog("g");
        // Removing a group that is no longer pending does nothing.
        ResourceProvider.RemovePendingRemoteSubCatalog("g");
        Assert.False(ResourceProvider.TryGetPendingRemoteSubCatalog("g", out _));
    }
}
