/*
 * Drives the static ResourceManager facade through its life: before any module exists, after
 * PrepareModules, after DestoryModules, on a second preparation, and from Lua scripts. A
 * NullAssetModule stands on the asset side and logs each call as text, while the bundle side is a
 * real module from BundleBed. Init only supplies the server address; PrepareModules then
 * initialises the modules, which is when the address takes effect.
 */
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.ModuleImpl;
using LuaBinding;

namespace Host.Tests.bundles.modules;

/// <summary>
/// The facade keeps its modules in static members, so these tests must not overlap with others that
/// touch the same process state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Operations_before_PrepareModules_fail_at_the_missing_module()
    {
        // Holds only if no earlier test has left a module behind, because DestoryModules keeps the
        // fields filled.
        Assert.Throws<InvalidOperationException>(() => ResourceManager.CacheMainCatalogHash(true));
        Assert.Throws<InvalidOperationException>(() => ResourceManager.IsLoadingAnyAsset());
        Assert.Throws<InvalidOperationException>(() => ResourceManager.DeleteAdditionalGroups([]));
        Assert.Null(ResourceManager.AssetBundleModule);

        // The download queue is available without PrepareModules. It is fetched before the
        // teardown so that the same object can be checked afterwards.
        var queue = ResourceManager.DownloaderModule;
        ResourceManager.DestoryModules(); // only the queue exists
        Assert.True(queue.IsDestroyed);
    }

    [Fact]
    public void PrepareModules_initialises_in_order_and_DestoryModules_destroys_and_keeps_the_fields()
    {
        ResourceManager.Init("http://bundles.test/Android");
        Assert.Equal("http://bundles.test/Android", AddressablesConfig.ServerAddress);
        var assets = new NullAssetModule();
        var bundles = _bed.NewModule();
        // NewModule has already initialised the module, so the flag is cleared here; the true
        // asserted below can then come only from PrepareModules.
        bundles.initialized = false;

        ResourceManager.PrepareModules(assets, bundles);

        Assert.Same(assets, ResourceManager.AssetModule);
        Assert.Same(bundles, ResourceManager.AssetBundleModule);
        Assert.True(bundles.initialized);
        Assert.Equal("http://bundles.test/Android", bundles.BundleBasePathR);
        // Omits the group and the silent flag, so the logged text "0 False" shows the defaults
        // that the facade passes on.
        ResourceManager.LoadAssetAsync("Assets/a.png", _ => { });
        Assert.Equal(["Init", "Load Assets/a.png 0 False"], assets.Calls);

        var queue = ResourceManager.DownloaderModule;
        ResourceManager.DestoryModules();
        Assert.True(bundles.destroyed);
        Assert.True(queue.IsDestroyed);
        Assert.Same(bundles, ResourceManager.AssetBundleModule);
        Assert.Equal(["Init", "Load Assets/a.png 0 False", "Destroy"], assets.Calls);

        // A destroyed queue is not revived: preparing again puts a different object in its place.
        ResourceManager.PrepareDownloadModule();
        Assert.NotSame(queue, ResourceManager.DownloaderModule);
    }

    [Fact]
    public void PrepareModules_again_takes_a_new_server_address()
    {
        // Created before either address is set and used for both rounds, so the retry address can
        // reach it only if PrepareModules runs Init again on a module that is already initialised.
        var module = _bed.NewModule();
        ResourceManager.Init("http://first.test/Android");
        ResourceManager.PrepareModules(new NullAssetModule(), module);
        ResourceManager.Init("http://retry.test/Android");
        ResourceManager.PrepareModules(new NullAssetModule(), module);
        Assert.Equal("http://retry.test/Android", module.BundleBasePathR);
    }

    [Fact]
    public void Scripts_reach_the_facade_through_the_binding()
    {
        // The binding has to know the facade before a script names it under CS.
        ResourceManagerLuaRegistration.Register();
        var module = _bed.NewModule();
        Directory.CreateDirectory(_bed.PersistentDir);
        File.WriteAllText(_bed.Persistent("old.ab"), "x");
        // The catalog asks for removals only: one bundle in the persistent folder and one
        // additional group. The run below therefore completes with nothing to download.
        module.MainCatalogRemote = new MainCatalog(
            new BundleInfoDictionary { ["old.ab"] = new BundleInfo(null, 0, ChangeState.Remove, BundleLocation.InPersitent, null) },
            new AssetGroupInfoDictionary { ["gone"] = new AssetGroupInfo("1", ChangeState.Remove) });
        using var lua = new LuaEnv();

        lua.DoString("CS.Kavrogame.Addresssables.ResourceManager.Init('http://lua.test/Android')");
        Assert.Equal("http://lua.test/Android", AddressablesConfig.ServerAddress);
        // With no modules prepared, the exception from the facade must arrive as a Lua error that
        // pcall can catch, with its message intact.
        var error = lua.DoString("local ok, e = pcall(CS.Kavrogame.Addresssables.ResourceManager.CacheRemoteMainCatalog); return tostring(e)")[0];
        Assert.Contains("not prepared", Assert.IsType<string>(error));

        ResourceManager.PrepareModules(new NullAssetModule(), module);
        // The log is read in the same chunk that starts the work, so the callbacks must have run
        // before the call returns. The Lua table passed to DeleteAdditionalGroups also has to
        // convert to a .NET list.
        var results = lua.DoString("""
            local RM = CS.Kavrogame.Addresssables.ResourceManager
            local log = {}
            RM.DownloadOrRemoveChangedBundlesInMainGroupAsync(
                function(p) log[#log + 1] = "progress " .. p end,
                function(ok) log[#log + 1] = "completed " .. tostring(ok) end,
                function() log[#log + 1] = "cancel" end)
            RM.DeleteAdditionalGroups({ "gone" })
            local source = RM.m_CTSCache["0"]
            return table.concat(log, ","), RM.m_CTSCache.Count, source.IsCancellationRequested
            """);

        Assert.Equal("progress 1.0,completed true", results[0]);
        // The main group's cancellation source stays cached under "0" after completion and is not
        // cancelled.
        Assert.Equal(1L, Convert.ToInt64(results[1]));
        Assert.Equal(false, results[2]);
        Assert.False(File.Exists(_bed.Persistent("old.ab")));
        Assert.Empty(module.MainCatalogRemote.additionalAssetGroupInfoMap!);
    }
}
