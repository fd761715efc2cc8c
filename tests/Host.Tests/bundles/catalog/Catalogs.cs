/*
 * Builds repeatable catalogs and mappings of a chosen size and compares two of them field by
 * field. Large and LargeMapping derive their content from loop indexes and constants, so equal
 * arguments give equal data. The Equal overloads for catalogs check the plain fields and hand the
 * maps to the overloads for dictionaries; an unqualified Equal is one of these, while Assert.Equal
 * is xUnit's. The order of entries counts as well as their content.
 */
using Kavrogame.Addresssables.Common;

namespace Host.Tests.Bundles.Catalog;

/// <summary>Sample records and structural comparison of records.</summary>
internal static class Catalogs
{
    /// <summary>A main catalog of <paramref name="bundles"/> bundles with three dependencies each, and <paramref name="groups"/> groups.</summary>
    public static MainCatalog Large(int bundles, int groups)
    {
        var map = new BundleInfoDictionary();
        for (var i = 0; i < bundles; i++)
        {
            var deps = new DependencyBundle[3];
            // Bundle i depends on the three after it, wrapping at the end: of 10 bundles, number 9
            // depends on 0, 1 and 2. With three bundles or fewer the wrap reaches the bundle
            // itself.
            for (var d = 0; d < 3; d++) deps[d] = new DependencyBundle($"bundle_{(i + d + 1) % bundles:D5}.ab", (d % 2).ToString());
            // The index fills the second half of the hash and keeps hashes distinct: bundle 1 gets
            // 00001eef00000001. As 5 and 3 share no factor, 15 bundles in a row cover each pairing
            // of state and location.
            map.Add($"bundle_{i:D5}.ab", new BundleInfo($"{i * 7919:x8}{i:x8}", 1000L + i * 37, (ChangeState)(i % 5), (BundleLocation)(i % 3), deps)
            {
                crc = (uint)(i * 2654435761u),
            });
        }
        var groupMap = new AssetGroupInfoDictionary();
        for (var g = 1; g <= groups; g++) groupMap.Add($"group{g}", new AssetGroupInfo($"v{g:x6}", (ChangeState)(g % 5)));
        var catalog = new MainCatalog(map, groupMap);
        catalog.SetMappingFileHash("mapping-hash");
        return catalog;
    }

    public static ResourceMapping LargeMapping(int keys)
    {
        var assets = new AssetMappingDictionary();
        // Integer division puts 50 assets in a bundle: 0 to 49 go to bundle_00000, and 50 starts
        // bundle_00001.
        for (var i = 0; i < keys; i++) assets.Add($"Assets/AssetsPackage/Ui/Icons/icon_{i:D6}.png", $"bundle_{i / 50:D5}.ab");
        var mapping = new ResourceMapping(assets, new BundleMappingDictionary());
        mapping.Validate();
        return mapping;
    }

    public static void Equal(MainCatalog expected, MainCatalog actual)
    {
        Assert.Equal(expected.mappingFileHash, actual.mappingFileHash);
        Assert.Equal(expected.isAllBundlesDownloaded, actual.isAllBundlesDownloaded);
        Equal(expected.mainBundleInfoMap, actual.mainBundleInfoMap);
        Equal(expected.additionalAssetGroupInfoMap, actual.additionalAssetGroupInfoMap);
    }

    public static void Equal(SubCatalog expected, SubCatalog actual)
    {
        Assert.Equal(expected.mappingFileHash, actual.mappingFileHash);
        Assert.Equal(expected.isAllBundlesDownloaded, actual.isAllBundlesDownloaded);
        Equal(expected.bundleInfoMap, actual.bundleInfoMap);
    }

    public static void Equal(ResourceMapping expected, ResourceMapping actual)
    {
        Assert.Equal(expected.isValid, actual.isValid);
        // Compared as arrays, the pairs must match in order too, and a null map matches only null.
        Assert.Equal(expected.assetMapping?.ToArray(), actual.assetMapping?.ToArray());
        if (expected.bundleMapping is null) Assert.Null(actual.bundleMapping);
        else
        {
            Assert.NotNull(actual.bundleMapping);
            // Checked before the loop, so that each lookup by key finds an entry.
            Assert.Equal(expected.bundleMapping.Keys, actual.bundleMapping.Keys);
            foreach (var (key, value) in expected.bundleMapping) Assert.Equal(value, actual.bundleMapping[key]);
        }
    }

    public static void Equal(BundleInfoDictionary? expected, BundleInfoDictionary? actual)
    {
        if (expected is null) { Assert.Null(actual); return; }
        Assert.NotNull(actual);
        // Entries keep the stream's order, which is the writer's enumeration order.
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (key, e) in expected)
        {
            var a = actual[key];
            Assert.Equal(e.hashCode, a.hashCode);
            Assert.Equal(e.size, a.size);
            Assert.Equal(e.crc, a.crc);
            Assert.Equal(e.changeState, a.changeState);
            Assert.Equal(e.bundleLocation, a.bundleLocation);
            // Null is kept apart from an empty array: missing dependencies must come back as null.
            if (e.dependencies is null) Assert.Null(a.dependencies);
            else Assert.Equal(e.dependencies, a.dependencies);
        }
    }

    public static void Equal(AssetGroupInfoDictionary? expected, AssetGroupInfoDictionary? actual)
    {
        if (expected is null) { Assert.Null(actual); return; }
        Assert.NotNull(actual);
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (key, e) in expected)
        {
            Assert.Equal(e.hashCode, actual[key].hashCode);
            Assert.Equal(e.changeState, actual[key].changeState);
        }
    }
}
