/*
 * Checks the state AssetBundleModule is in once BundleBed.NewModule has set it up: the three base
 * locations, the static path strings built from them, the two cache flags, and the errors its
 * accessors raise while nothing is loaded. Two further tests pin the interface's shape by
 * reflection and the rule for acceptable bundle names. The server address and the path strings are
 * static, so a test that cares about the address sets it first and then creates a module or calls
 * Init again. xUnit builds a new instance of the class for each test, which gives every test its
 * own bed, disposed of afterwards.
 */
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

/// <summary>
/// Tests in one xUnit collection run one after another. These need that, because
/// AddressablesConfig.ServerAddress and the module's path fields are shared by the whole process
/// and parallel tests would overwrite them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ModuleSetUpTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Init_joins_the_three_bases_and_the_fifteen_paths()
    {
        // Has to come before NewModule, since the remote base is taken from this setting while the
        // module is set up.
        AddressablesConfig.ServerAddress = "http://bundles.test/Android";
        var module = _bed.NewModule();

        Assert.Equal(_bed.PackageRoot + "/Assetbundles/Android", module.BundleBasePathC);
        Assert.Equal(_bed.DataRoot + "/ZevorCachingV2/Assetbundles", module.BundleBasePathP);
        Assert.Equal("http://bundles.test/Android", module.BundleBasePathR);
        // Five file names, each under the package, persistent and remote base in that order, give
        // the fifteen paths. The {0} in the SubCatalog and SubAssetGroup names must survive
        // unformatted, because these two are patterns still waiting for a value.
        string[] expected =
        [
            module.BundleBasePathC + "/MainCatalog.hash", module.BundleBasePathP + "/MainCatalog.hash", "http://bundles.test/Android/MainCatalog.hash",
            module.BundleBasePathC + "/MainCatalog.data", module.BundleBasePathP + "/MainCatalog.data", "http://bundles.test/Android/MainCatalog.data",
            module.BundleBasePathC + "/SubCatalog_{0}.data", module.BundleBasePathP + "/SubCatalog_{0}.data", "http://bundles.test/Android/SubCatalog_{0}.data",
            module.BundleBasePathC + "/MainAssetGroup.mp", module.BundleBasePathP + "/MainAssetGroup.mp", "http://bundles.test/Android/MainAssetGroup.mp",
            module.BundleBasePathC + "/SubAssetGroup_{0}.mp", module.BundleBasePathP + "/SubAssetGroup_{0}.mp", "http://bundles.test/Android/SubAssetGroup_{0}.mp",
        ];
        // Read through the type and not through the module, as these fields are static and hold
        // the result of the latest Init. The order must mirror the expected list, because the
        // comparison is by position.
        string[] actual =
        [
            AssetBundleModule.m_MainCatalogHashPathC, AssetBundleModule.m_MainCatalogHashPathP, AssetBundleModule.m_MainCatalogHashPathR,
            AssetBundleModule.m_MainCatalogDataPathC, AssetBundleModule.m_MainCatalogDataPathP, AssetBundleModule.m_MainCatalogDataPathR,
            AssetBundleModule.m_SubCatalogDataPathPatternC, AssetBundleModule.m_SubCatalogDataPathPatternP, AssetBundleModule.m_SubCatalogDataPathPatternR,
            AssetBundleModule.m_MainGroupResourceMappingPathC, AssetBundleModule.m_MainGroupResourceMappingPathP, AssetBundleModule.m_MainGroupResourceMappingPathR,
            AssetBundleModule.m_SubGroupResourceMappingPathPatternC, AssetBundleModule.m_SubGroupResourceMappingPathPatternP, AssetBundleModule.m_SubGroupResourceMappingPathPatternR,
        ];
        Assert.Equal(expected, actual);
        Assert.False(Directory.Exists(_bed.PersistentDir)); // nothing is created
    }

    [Fact]
    public void The_bundle_module_interface_holds_its_32_operations_in_slot_order()
    {
        // Property accessors count as operations here, so a property with a getter and a setter
        // fills two slots. CheckIfMainCatalogChanged appears twice because it has two overloads,
        // at indexes 15 and 17.
        string[] slots =
        [
            "get_MainCatalogClient", "set_MainCatalogClient", "get_MainCatalogRemote", "set_MainCatalogRemote",
            "get_MainGroupResouceMapping", "set_MainGroupResouceMapping", "get_MainGroupBundleMapping", "get_MainGroupAssetMapping",
            "GetAssetMappingByGroupId", "get_BundleBasePathC", "get_BundleBasePathP", "get_BundleBasePathR",
            "DownloadBundleAsync", "RemoveBundle", "LoadBundleFromFile", "CheckIfMainCatalogChanged",
            "FetchRemoteCatalogHashAsync", "CheckIfMainCatalogChanged", "CacheMainCatalogHash", "CacheMainCatalog",
            "DownloadMainCatalog", "CompareMainCatalogBetweenClientAndRemote", "DownloadOrRemoveChangedBundlesAsync", "DeleteAdditionalGroups",
            "LoadMainCatalogClient", "LoadMainGroupMappingFile", "UpdateAssetGroup", "ClearAssetGroup",
            "IsAssetGroupUptodate", "GetBundleInfo", "DownloadMappingFile", "DownloadSubCatalog",
        ];
        // Reflection promises no order for GetMethods. Sorting by metadata token restores the
        // order of declaration, so moving a member within the interface fails this test just as
        // renaming one does.
        var methods = typeof(Kavrogame.Addresssables.Module.IAssetBundleModule).GetMethods().OrderBy(m => m.MetadataToken).ToList();

        Assert.Equal(slots, methods.Select(m => m.Name));
        // Names alone cannot tell the two overloads apart, so their parameters do: index 15 takes
        // none and index 17 takes only serverCatalogHash.
        Assert.Empty(methods[15].GetParameters());
        Assert.Equal("serverCatalogHash", Assert.Single(methods[17].GetParameters()).Name);
        // Index 14 is LoadBundleFromFile. Its last parameter must stay optional with the text "0"
        // as default, not the number 0.
        var groupId = methods[14].GetParameters()[^1];
        Assert.Equal(("groupId", true, (object?)"0"), (groupId.Name, groupId.HasDefaultValue, groupId.DefaultValue));
        // GetMethod without binding flags finds public methods only and throws when a name is
        // overloaded, so this passes only while there is exactly one public method of that name.
        Assert.Equal(nameof(AssetBundleModule.UpdateAssetGroupInternal),
            typeof(AssetBundleModule).GetMethod(nameof(AssetBundleModule.UpdateAssetGroupInternal))?.Name);
    }

    [Fact]
    public void Empty_server_address_leaves_bare_remote_names_and_a_fetch_just_fails()
    {
        var module = _bed.NewModule();
        Assert.Equal("/MainCatalog.hash", AssetBundleModule.m_MainCatalogHashPathR);
        Assert.Equal("/SubAssetGroup_{0}.mp", AssetBundleModule.m_SubGroupResourceMappingPathPatternR);
        // Both calls report the failure through their result, false for the download and null for
        // the hash, and let no exception out.
        Assert.False(_bed.Run(module.DownloadMainCatalog));
        Assert.Null(_bed.Run(module.FetchRemoteCatalogHashAsync));
    }

    [Fact]
    public void Flags_follow_the_persistent_copies_at_Init()
    {
        var fresh = _bed.NewModule();
        Assert.False(fresh.m_IsMainCatalogHashInCache);
        Assert.False(fresh.m_IsMainCatalogInCache);

        // Written after the first module was set up, so only the module created next can pick the
        // files up. The flags are decided by what lies in the persistent folder during Init.
        BundleBed.WriteHash(_bed.PersistentDir, "v1");
        BundleBed.Write(_bed.PersistentDir, "MainCatalog.data", BundleBed.Catalog("m"));
        var later = _bed.NewModule();
        Assert.True(later.m_IsMainCatalogHashInCache);
        Assert.True(later.m_IsMainCatalogInCache);
    }

    [Fact]
    public void A_second_Init_takes_the_current_server_address_and_keeps_the_other_bases()
    {
        AddressablesConfig.ServerAddress = "http://first.test/Android";
        var module = _bed.NewModule();
        var package = module.BundleBasePathC;
        var persistent = module.BundleBasePathP;

        AddressablesConfig.ServerAddress = "http://second.test/Android";
        // Runs Init again on the same instance. The new address must reach both the instance's
        // remote base and the static paths, while the package and persistent bases come out as
        // before.
        module.Init();

        Assert.Equal("http://second.test/Android", module.BundleBasePathR);
        Assert.Equal("http://second.test/Android/MainCatalog.data", AssetBundleModule.m_MainCatalogDataPathR);
        Assert.Equal("http://second.test/Android/SubCatalog_{0}.data", AssetBundleModule.m_SubCatalogDataPathPatternR);
        Assert.Equal(package, module.BundleBasePathC);
        Assert.Equal(persistent, module.BundleBasePathP);
    }

    [Fact]
    public void Accessors_raise_without_a_catalog_or_a_valid_mapping()
    {
        var module = _bed.NewModule();
        Assert.Equal("Catalog is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainCatalogClient).Message);
        Assert.Equal("Catalog is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainCatalogRemote).Message);
        Assert.Equal("main group resource mapping is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainGroupResouceMapping).Message);

        // The setter takes a mapping whose two dictionaries are empty without complaint. The check
        // happens on reading, where both derived getters reject it with the same message as a
        // missing mapping.
        module.MainGroupResouceMapping = new ResourceMapping(new AssetMappingDictionary(), new BundleMappingDictionary());
        Assert.Equal("main group resource mapping is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainGroupAssetMapping).Message);
        Assert.Equal("main group resource mapping is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainGroupBundleMapping).Message);

        // One asset pointing to one bundle is enough to make a mapping valid. Assert.Same then
        // shows that the getter hands out the mapping's own dictionary, so a change made through
        // it is seen by every holder.
        var valid = BundleBed.Mapping(("a", "b.ab"));
        module.MainGroupResouceMapping = valid;
        Assert.Same(valid.assetMapping, module.MainGroupAssetMapping);
    }

    /// <summary>
    /// The accepted rows use ASCII letters, digits, underscore, hyphen and single dots. Two dots in
    /// a row are refused even inside a name, as in a..b, and so are a lone dot, the empty name,
    /// both slashes, colon, space and question mark. The last row shows that a letter outside ASCII
    /// is refused too.
    /// </summary>
    [Theory]
    [InlineData("ok_name-1.ab", true)]
    [InlineData("0", true)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("a b", false)]
    [InlineData("a?b", false)]
    [InlineData("ü", false)]
    public void Safe_names(string name, bool safe) => Assert.Equal(safe, BundleNames.IsSafe(name));
}
