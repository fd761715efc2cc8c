/*
 * Plays through three starts of the client that share one set of folders and the static
 * ResourceManager. FirstBuild and SecondBuild write the two content versions; the test loads the
 * packaged one, switches the server to the second and runs check, catalog download, comparison,
 * bundle update, group deletion and caching in that order. Each start destroys the previous
 * modules and creates a new one, so what carries over is only what was written to disk. The last
 * start proves that the cached files alone describe the updated state.
 */
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;

namespace Host.Tests.bundles.modules;

/// <summary>
/// A whole update against the loopback server: a fresh installation on the packaged content, then a second content
/// build on the server, brought into the persistent folder through the facade, then a restart on the new copies.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HotUpdateScenarioTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Keeps version, size, crc and dependencies but resets state and location to None / Remote,
    /// the form in which server entries enter a comparison.
    /// </summary>
    private static BundleInfo AsServer(BundleInfo info) =>
        new(info.hashCode, info.size, ChangeState.None, BundleLocation.Remote, info.dependencies) { crc = info.crc };

    /// <summary>The first build: package and server alike. Bundles a, b, c; groups "g1" and "old".</summary>
    private void FirstBuild()
    {
        var a = BundleBed.WriteBundle(_bed.PackageDir, "a.ab", 3000, 1);
        var b = BundleBed.WriteBundle(_bed.PackageDir, "b.ab", 2000, 2);
        var c = BundleBed.WriteBundle(_bed.PackageDir, "c.ab", 1000, 3);
        foreach (var name in new[] { "a.ab", "b.ab", "c.ab" }) File.Copy(_bed.Package(name), Path.Combine(_bed.ServerDir, name));
        var package = BundleBed.Catalog("map1", ("a.ab", a), ("b.ab", b), ("c.ab", c));
        package.additionalAssetGroupInfoMap!.Add("g1", new AssetGroupInfo("g1v1", ChangeState.Uptodate));
        package.additionalAssetGroupInfoMap.Add("old", new AssetGroupInfo("oldv1", ChangeState.Uptodate));
        var server = BundleBed.Catalog("map1", ("a.ab", AsServer(a)), ("b.ab", AsServer(b)), ("c.ab", AsServer(c)));
        server.additionalAssetGroupInfoMap!.Add("g1", new AssetGroupInfo("g1v1", ChangeState.None));
        server.additionalAssetGroupInfoMap.Add("old", new AssetGroupInfo("oldv1", ChangeState.None));
        BundleBed.Write(_bed.PackageDir, "MainCatalog.data", package);
        BundleBed.Write(_bed.ServerDir, "MainCatalog.data", server);
        BundleBed.Write(_bed.PackageDir, "MainAssetGroup.mp", BundleBed.Mapping(("Assets/a.png", "a.ab")));
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("old"), BundleBed.Sub("oldmap"));
        // Equal hashes on both sides make the first start see no change.
        BundleBed.WriteHash(_bed.PackageDir, "v1");
        BundleBed.WriteHash(_bed.ServerDir, "v1");
    }

    /// <summary>The second build, in another folder: a unchanged, b modified, c removed, d added; g1 changed, g2 new, old gone.</summary>
    private (string Folder, BundleInfo B, BundleInfo D) SecondBuild()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_bed.Root, "server2", "Android")).FullName;
        File.Copy(_bed.Package("a.ab"), Path.Combine(folder, "a.ab"));
        var a = AsServer(BundleBed.WriteBundle(folder, "a.ab", 3000, 1));
        var b = AsServer(BundleBed.WriteBundle(folder, "b.ab", 2500, 22));
        // With size 0, d is a new bundle that adds nothing to the download size but must still be
        // fetched and stored.
        var d = AsServer(BundleBed.WriteBundle(folder, "d.ab", 0, 4));
        var server = BundleBed.Catalog("map2", ("a.ab", a), ("b.ab", b), ("d.ab", d));
        server.additionalAssetGroupInfoMap!.Add("g1", new AssetGroupInfo("g1v2", ChangeState.None));
        server.additionalAssetGroupInfoMap.Add("g2", new AssetGroupInfo("g2v1", ChangeState.None));
        BundleBed.Write(folder, "MainCatalog.data", server);
        BundleBed.Write(folder, "MainAssetGroup.mp", BundleBed.Mapping(("Assets/a.png", "a.ab"), ("Assets/d.png", "d.ab")));
        BundleBed.WriteHash(folder, "v2");
        return (folder, b, d);
    }

    [Fact]
    public void Fresh_install_then_a_second_build_lands_in_the_persistent_folder_and_a_new_module_reads_it()
    {
        FirstBuild();
        var server = _bed.Server;

        // Fresh installation, server on the packaged version.
        var first = _bed.NewModule();
        // The facade and the test work on the same module object, so calls through ResourceManager
        // can be checked on the module directly.
        ResourceManager.PrepareModules(new NullAssetModule(), first);
        Assert.False(_bed.Run(first.CheckIfMainCatalogChanged));
        // The argument false stands for "not changed"; the hash is written all the same because
        // none was cached yet, and the second start relies on it.
        ResourceManager.CacheMainCatalogHash(false);
        Assert.True(_bed.Run(first.LoadMainCatalogClient));
        Assert.True(_bed.Run(first.LoadMainGroupMappingFile));
        Assert.Equal(BundleLocation.InPackage, first.MainCatalogClient.mainBundleInfoMap!["b.ab"].bundleLocation);
        // Loading from the package leaves no catalog in the persistent folder.
        Assert.False(File.Exists(_bed.Persistent("MainCatalog.data")));

        // The server's content changes; the next start updates.
        var (folder, b2, d) = SecondBuild();
        // The server object stays and only its folder changes, so its request counts run on over
        // both builds.
        server.ContentRoot = folder;
        ResourceManager.DestoryModules();
        ResourceManager.PrepareDownloadModule();
        var second = _bed.NewModule();
        ResourceManager.PrepareModules(new NullAssetModule(), second);
        // True on a new module because the first start left its hash file in the persistent
        // folder.
        Assert.True(second.m_IsMainCatalogHashInCache);
        Assert.True(_bed.Run(second.CheckIfMainCatalogChanged));
        // The comparison needs the server catalog in memory, so this download has to come first.
        Assert.True(_bed.Run(second.DownloadMainCatalog));

        var result = _bed.Run(ResourceManager.CompareMainCatalogBetweenClientAndRemote);
        Assert.True(result.isMainGroupBundleChanged);
        Assert.True(result.isMappingFileChanged);
        Assert.True(result.isSubGroupAddedOrChanged);
        // b counts with its new 2500 bytes and d with 0; the unchanged a and the removed c add
        // nothing.
        Assert.Equal(2500, result.downloadSize);
        Assert.Equal(["old"], result.toDeleteGroupIdList);

        var progress = new List<float>();
        var outcome = new List<string>();
        ResourceManager.DownloadOrRemoveChangedBundlesInMainGroupAsync(progress.Add, ok => outcome.Add("completed " + ok), () => outcome.Add("cancel"));
        _bed.StepUntil(() => outcome.Count > 0, what: "main-group update");
        Assert.Equal(["completed True"], outcome);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));

        ResourceManager.DeleteAdditionalGroups(result.toDeleteGroupIdList!);
        // The deletion is awaited because the remote catalog is written to disk below and would
        // otherwise still list "old".
        _bed.StepUntil(() => !second.MainCatalogRemote.additionalAssetGroupInfoMap!.ContainsKey("old"), what: "group deleted");
        Assert.NotNull(_bed.Run(() => second.DownloadMappingFile("0")));
        ResourceManager.CacheRemoteMainCatalog();
        // The hash comes last: the next start compares it with the server's, and a new hash stored
        // before the new catalog would make old content pass as current.
        ResourceManager.CacheMainCatalogHash(true);

        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "b.ab")), File.ReadAllBytes(_bed.Persistent("b.ab")));
        Assert.True(File.Exists(_bed.Persistent("d.ab")));
        // The unchanged a is served from the package, so it is neither copied nor, as the request
        // count below shows, downloaded.
        Assert.False(File.Exists(_bed.Persistent("a.ab")));
        // Removing c takes it out of the catalog only; the packaged file remains.
        Assert.True(File.Exists(_bed.Package("c.ab")));
        Assert.Equal("v2", File.ReadAllText(_bed.Persistent("MainCatalog.hash")));
        Assert.Equal(0, server.Statistics.Get("/Android/a.ab").Requests);

        // A restart reads the persistent copies.
        ResourceManager.DestoryModules();
        ResourceManager.PrepareDownloadModule();
        var third = _bed.NewModule();
        ResourceManager.PrepareModules(new NullAssetModule(), third);
        Assert.True(third.m_IsMainCatalogInCache);
        // Passes the server version in as text, and the cached "v2" matches it.
        Assert.False(_bed.Run(() => third.CheckIfMainCatalogChanged("v2")));
        Assert.True(_bed.Run(third.LoadMainCatalogClient));
        Assert.True(_bed.Run(third.LoadMainGroupMappingFile));
        var bundles = third.MainCatalogClient.mainBundleInfoMap!;
        // Sorting the keys keeps the check independent of the table's order; c is absent.
        Assert.Equal(["a.ab", "b.ab", "d.ab"], bundles.Keys.Order());
        // The saved catalog mixes locations: a still points to the package, b and d to the
        // persistent folder.
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPackage), (bundles["a.ab"].changeState, bundles["a.ab"].bundleLocation));
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (bundles["b.ab"].changeState, bundles["b.ab"].bundleLocation));
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (bundles["d.ab"].changeState, bundles["d.ab"].bundleLocation));
        Assert.Equal(b2.crc, bundles["b.ab"].crc);
        Assert.Equal(d.size, bundles["d.ab"].size);
        Assert.Equal("map2", third.MainCatalogClient.mappingFileHash);
        // Only the main group was updated, so g1 and g2 keep their pending states across the
        // restart and will be reported again.
        Assert.Equal(ChangeState.Modify, third.MainCatalogClient.additionalAssetGroupInfoMap!["g1"].changeState);
        Assert.Equal(ChangeState.Add, third.MainCatalogClient.additionalAssetGroupInfoMap["g2"].changeState);
        Assert.Equal("d.ab", third.MainGroupAssetMapping!["Assets/d.png"]);
    }
}
