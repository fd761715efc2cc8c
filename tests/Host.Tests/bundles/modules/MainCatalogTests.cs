/*
 * Covers the life of the main catalog in a module: the version check, the download, loading the
 * client copy, comparing and caching. Files are laid out in the bed's package, persistent and
 * server folders, then a new module is driven through the bed's Run. The client copy is taken from
 * the persistent folder if one is there and otherwise from the package, and the in-cache flags
 * follow the persistent files. Where a usable catalog is required but missing, the code raises
 * "Catalog is invalid!", while checks, loads and downloads report true or false.
 */
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

[Collection(ProcessStateCollection.Name)]
public sealed class MainCatalogTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("same text", "v1", "v1", false)]
    [InlineData("letter case", "v1", "V1", true)]
    [InlineData("trailing line break in the file", "v1\n", "v1", true)]
    [InlineData("other version", "v1", "v2", true)]
    [InlineData("no client version", null, "v1", true)]
    public void Version_texts_are_compared_whole_and_case_sensitively(string name, string? client, string server, bool changed)
    {
        _ = name;
        // A null client version writes no hash file at all, which counts as changed.
        if (client is not null) BundleBed.WriteHash(_bed.PackageDir, client);
        var module = _bed.NewModule();
        Assert.Equal(changed, _bed.Run(() => module.CheckIfMainCatalogChanged(server)));
        // The server's text is remembered whatever the outcome, since CacheMainCatalogHash later
        // writes it to disk.
        Assert.Equal(server, module.m_MainCatalogHash);
    }

    [Fact]
    public void Absent_server_version_counts_as_unchanged_and_keeps_the_last_one()
    {
        BundleBed.WriteHash(_bed.PackageDir, "v1");
        var module = _bed.NewModule();
        _bed.Run(() => module.CheckIfMainCatalogChanged("v2"));
        // The packaged "v1" differs from the remembered "v2", yet a null server version returns
        // false, so a client that got no answer carries on with its content.
        Assert.False(_bed.Run(() => module.CheckIfMainCatalogChanged(null)));
        Assert.Equal("v2", module.m_MainCatalogHash);
    }

    [Fact]
    public void Fresh_install_on_the_packaged_version()
    {
        BundleBed.WriteHash(_bed.PackageDir, "v1");
        BundleBed.WriteHash(_bed.ServerDir, "v1");
        var packaged = BundleBed.Catalog("m1", ("a.ab", BundleBed.WriteBundle(_bed.PackageDir, "a.ab", 10, 1)));
        BundleBed.Write(_bed.PackageDir, "MainCatalog.data", packaged);
        _ = _bed.Server;
        var module = _bed.NewModule();

        Assert.False(_bed.Run(module.CheckIfMainCatalogChanged));
        // Nothing is cached yet, so the hash is written even though the version is unchanged.
        module.CacheMainCatalogHash(false);

        Assert.Equal("v1", File.ReadAllText(_bed.Persistent("MainCatalog.hash")));
        Assert.True(module.m_IsMainCatalogHashInCache);
        Assert.True(_bed.Run(module.LoadMainCatalogClient));
        // The two in-cache flags are independent: the hash is now persistent, but the catalog was
        // read from the package.
        Assert.False(module.m_IsMainCatalogInCache);
        Assert.Equal("m1", module.MainCatalogClient.mappingFileHash);
        Assert.False(File.Exists(_bed.Persistent("MainCatalog.data")));

        // Once cached, an unchanged version is not written again.
        File.WriteAllText(_bed.Persistent("MainCatalog.hash"), "kept");
        module.CacheMainCatalogHash(false);
        Assert.Equal("kept", File.ReadAllText(_bed.Persistent("MainCatalog.hash")));
        // With true the write happens regardless, and the result "v1" shows that the text comes
        // from the module's memory and not from the file.
        module.CacheMainCatalogHash(true);
        Assert.Equal("v1", File.ReadAllText(_bed.Persistent("MainCatalog.hash")));
    }

    /// <summary>
    /// The entries are factories, so each case builds its record when its test runs. One holds a
    /// record of another type; the others are main catalogs with a single bad name, size,
    /// dependency or group id.
    /// </summary>
    public static TheoryData<string, Func<object>> RejectedCatalogs => new()
    {
        { "sub catalog bytes", () => BundleBed.Sub("s") },
        { "bundle named ../x", () => BundleBed.Catalog("m", ("../x", new BundleInfo("h", 1, ChangeState.Uptodate, BundleLocation.Remote, null))) },
        { "bundle named a/b", () => BundleBed.Catalog("m", ("a/b", new BundleInfo("h", 1, ChangeState.Uptodate, BundleLocation.Remote, null))) },
        { "bundle named like the catalog file", () => BundleBed.Catalog("m", ("MainCatalog.data", new BundleInfo("h", 1, ChangeState.Uptodate, BundleLocation.Remote, null))) },
        { "bundle with a negative size", () => BundleBed.Catalog("m", ("a.ab", new BundleInfo("h", -1, ChangeState.Uptodate, BundleLocation.Remote, null))) },
        { "bundle named like a sub catalog", () => BundleBed.Catalog("m", ("subcatalog_7.data", new BundleInfo("h", 1, ChangeState.Uptodate, BundleLocation.Remote, null))) },
        { "dependency named ..\\x", () => BundleBed.Catalog("m", ("a.ab", new BundleInfo("h", 1, ChangeState.Uptodate, BundleLocation.Remote, [new("..\\x", "0")]))) },
        { "group id with a colon", () =>
            {
                var c = BundleBed.Catalog("m");
                c.additionalAssetGroupInfoMap!.Add("c:g", new AssetGroupInfo("v", ChangeState.None));
                return c;
            } },
    };

    [Theory]
    [MemberData(nameof(RejectedCatalogs))]
    public void DownloadMainCatalog_rejects_other_records_and_unsafe_names(string name, Func<object> make)
    {
        _ = name;
        BundleBed.Write(_bed.ServerDir, "MainCatalog.data", make());
        _ = _bed.Server;
        var module = _bed.NewModule();
        // An earlier catalog is set so that the test can tell a cleared one from one that was
        // never there.
        module.MainCatalogRemote = BundleBed.Catalog("earlier");

        Assert.False(_bed.Run(module.DownloadMainCatalog));
        // A rejected download also drops the earlier catalog, and the getter then throws instead
        // of returning null.
        Assert.Equal("Catalog is invalid!", Assert.Throws<InvalidOperationException>(() => module.MainCatalogRemote).Message);
    }

    [Fact]
    public void DownloadMainCatalog_of_a_missing_file_reports_false_and_of_a_catalog_true()
    {
        _ = _bed.Server;
        var module = _bed.NewModule();
        // A failed download does not block the module: the same object succeeds once the file
        // exists.
        Assert.False(_bed.Run(module.DownloadMainCatalog));

        BundleBed.Write(_bed.ServerDir, "MainCatalog.data", BundleBed.Catalog("server"));
        Assert.True(_bed.Run(module.DownloadMainCatalog));
        Assert.Equal("server", module.MainCatalogRemote.mappingFileHash);
    }

    [Fact]
    public void After_CacheRemoteMainCatalog_client_and_remote_are_one_object_written_to_the_persistent_copy()
    {
        BundleBed.Write(_bed.ServerDir, "MainCatalog.data", BundleBed.Catalog("server"));
        _ = _bed.Server;
        var module = _bed.NewModule();
        // CacheRemoteMainCatalog is a facade call, so the module has to be registered first.
        ResourceManager.PrepareModules(new NullAssetModule(), module);
        Assert.True(_bed.Run(module.DownloadMainCatalog));

        ResourceManager.CacheRemoteMainCatalog();

        // From here on a change made through one property is seen through the other.
        Assert.Same(module.MainCatalogRemote, module.MainCatalogClient);
        Assert.True(module.m_IsMainCatalogInCache);
        var written = Assert.IsType<MainCatalog>(ObjectDeserializer.DeserializeSync(_bed.Persistent("MainCatalog.data")));
        Assert.Equal("server", written.mappingFileHash);
        Assert.True(_bed.Run(module.LoadMainCatalogClient)); // now from the persistent copy
        Assert.Equal("server", module.MainCatalogClient.mappingFileHash);
    }

    [Fact]
    public void CacheRemoteMainCatalog_without_a_server_catalog_raises()
    {
        // The module is registered but has downloaded nothing, and both calls throw directly
        // instead of reporting through a callback.
        ResourceManager.PrepareModules(new NullAssetModule(), _bed.NewModule());
        Assert.Equal("Catalog is invalid!", Assert.Throws<InvalidOperationException>(ResourceManager.CacheRemoteMainCatalog).Message);
        Assert.Equal("Catalog is invalid!",
            Assert.Throws<InvalidOperationException>(() => ResourceManager.DownloadOrRemoveChangedBundlesInMainGroupAsync(null, null, null)).Message);
    }

    [Fact]
    public void LoadMainCatalogClient_reports_false_when_no_catalog_was_read()
    {
        var module = _bed.NewModule();
        Assert.False(_bed.Run(module.LoadMainCatalogClient));
        // A readable file with a record of the wrong type counts as no catalog, just like a
        // missing file.
        BundleBed.Write(_bed.PackageDir, "MainCatalog.data", BundleBed.Sub("not a main catalog"));
        Assert.False(_bed.Run(module.LoadMainCatalogClient));
    }

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("another record")]
    public void A_corrupt_persistent_catalog_is_deleted_and_the_package_copy_read(string kind)
    {
        BundleBed.Write(_bed.PackageDir, "MainCatalog.data", BundleBed.Catalog("package"));
        Directory.CreateDirectory(_bed.PersistentDir);
        if (kind == "garbage bytes") File.WriteAllBytes(_bed.Persistent("MainCatalog.data"), [0, 1, 2, 3, 4, 5]);
        else BundleBed.Write(_bed.PersistentDir, "MainCatalog.data", BundleBed.Mapping());
        var module = _bed.NewModule();
        // The flag is already true before loading, so at this point it says that a file exists,
        // not that it can be read.
        Assert.True(module.m_IsMainCatalogInCache);

        Assert.True(_bed.Run(module.LoadMainCatalogClient));

        Assert.Equal("package", module.MainCatalogClient.mappingFileHash);
        // Deleting the bad copy also lowers the flag, which lets later starts go straight to the
        // package.
        Assert.False(File.Exists(_bed.Persistent("MainCatalog.data")));
        Assert.False(module.m_IsMainCatalogInCache);
        Assert.Contains(_bed.Errors, e => e.Contains("MainCatalog.data", StringComparison.Ordinal));
        // The next start reads the package copy without complaint.
        var next = _bed.NewModule();
        Assert.False(next.m_IsMainCatalogInCache);
    }

    [Fact]
    public void Comparison_reads_the_client_catalog_afresh_and_fails_without_one()
    {
        var module = _bed.NewModule();
        module.MainCatalogRemote = BundleBed.Catalog("s");
        var task = module.CompareMainCatalogBetweenClientAndRemote();
        // The client catalog is read from disk, and with no file there the failure surfaces when
        // the task is run to its end.
        Assert.Equal("Catalog is invalid!", Assert.Throws<InvalidOperationException>(() => _bed.Run(() => task)).Message);

        BundleBed.Write(_bed.PackageDir, "MainCatalog.data",
            BundleBed.Catalog("c", ("a.ab", new BundleInfo("1", 10, ChangeState.Uptodate, BundleLocation.InPackage, null))));
        // This catalog lists no bundles; were it used, a.ab would come out as Add instead of
        // Modify.
        module.MainCatalogClient = BundleBed.Catalog("held, not used");
        module.MainCatalogRemote = BundleBed.Catalog("s",
            ("a.ab", new BundleInfo("2", 40, ChangeState.None, BundleLocation.Remote, null)),
            ("b.ab", new BundleInfo("3", 60, ChangeState.None, BundleLocation.Remote, null)));

        var result = _bed.Run(module.CompareMainCatalogBetweenClientAndRemote);

        Assert.True(result.isMainGroupBundleChanged);
        Assert.True(result.isMappingFileChanged);
        // a.ab has another version and counts 40, b.ab is new and counts 60, together 100.
        Assert.Equal(100, result.downloadSize);
        // The catalog read for the comparison does not replace the held one, whereas the states
        // are written into MainCatalogRemote.
        Assert.Equal("held, not used", module.MainCatalogClient.mappingFileHash);
        Assert.Equal(ChangeState.Modify, module.MainCatalogRemote.mainBundleInfoMap!["a.ab"].changeState);
    }
}
