/*
 * Tests where resource mappings and sub catalogs are looked up, in the order memory cache,
 * persistent folder, package folder, server. The two theories share one table of rows: Place puts
 * a record in each location a row names, tagged with that location, so the tag in the result tells
 * which copy was used. The remaining tests cover the callback lookup, merging a remote catalog
 * into the client's, the main group, and downloads that must be rejected. Modules run against the
 * folders of BundleBed, and what was cached or written is checked as well as the returned value.
 */
using System.Runtime.Serialization;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Host.Tests.bundles.modules;
using TestSupport;

namespace Host.Tests.bundles.loading;

/// <summary>
/// Lookups store into static caches of ResourceProvider, so these tests must not run in parallel
/// with others that use them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LookupOrderTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The values are separate bits, so a row can combine locations. Persistent and
    /// CorruptPersistent write the same file, and no row sets both.
    /// </summary>
    [Flags]
    public enum Copies
    {
        None = 0,
        Cache = 1,
        Persistent = 2,
        Package = 4,
        Server = 8,
        CorruptPersistent = 16,
    }

    /// <summary>
    /// Pairs the copies that exist with the tag expected to win. A corrupt persistent copy counts
    /// as missing, so the search goes on to the package or the server; with no copy at all the
    /// result is null.
    /// </summary>
    public static TheoryData<Copies, string?> Rows => new()
    {
        { Copies.Cache | Copies.Persistent | Copies.Package | Copies.Server, "cache" },
        { Copies.Persistent | Copies.Package | Copies.Server, "persistent" },
        { Copies.Package | Copies.Server, "package" },
        { Copies.Cache | Copies.Server, "cache" },
        { Copies.Server, "server" },
        { Copies.CorruptPersistent | Copies.Package | Copies.Server, "package" },
        { Copies.CorruptPersistent | Copies.Server, "server" },
        { Copies.None, null },
    };

    /// <summary>
    /// Calls record once per chosen location with that location's name, so no two copies are equal.
    /// The cache delegate stores the record in memory, because mappings and catalogs have different
    /// cache methods.
    /// </summary>
    private void Place(Copies copies, Func<string, object> record, string fileName, Action<object> cache)
    {
        if (copies.HasFlag(Copies.Cache)) cache(record("cache"));
        if (copies.HasFlag(Copies.Persistent)) BundleBed.Write(_bed.PersistentDir, fileName, record("persistent"));
        if (copies.HasFlag(Copies.CorruptPersistent))
        {
            Directory.CreateDirectory(_bed.PersistentDir);
            // Too short to be a readable record, but the file exists, so the lookup has to open
            // and reject it.
            File.WriteAllBytes(_bed.Persistent(fileName), [9, 9, 9]);
        }
        if (copies.HasFlag(Copies.Package)) BundleBed.Write(_bed.PackageDir, fileName, record("package"));
        if (copies.HasFlag(Copies.Server)) BundleBed.Write(_bed.ServerDir, fileName, record("server"));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Sub_group_mapping(Copies copies, string? expected)
    {
        _ = _bed.Server;
        // The location's name is stored under the key "who", and the check reads it back from the
        // mapping that was found.
        Place(copies, who => BundleBed.Mapping(("who", who)), BundleBed.SubMappingName("g"),
            m => ResourceProvider.CacheOrDirtyResourceMapping((ResourceMapping)m, "g"));
        var module = _bed.NewModule();

        var mapping = _bed.Run(() => module.GetAssetMappingByGroupId("g"));

        Assert.Equal(expected, mapping?["who"]);
        if (expected is null) return;
        Assert.True(ResourceProvider.ProvideCachedResourceMapping("g", out var cached));
        Assert.Same(mapping, cached!.assetMapping);
        // A rejected persistent file is deleted. The server rows are left out because the download
        // then writes a good file under the same name, which the next check reads.
        if (copies.HasFlag(Copies.CorruptPersistent) && expected != "server") Assert.False(File.Exists(_bed.Persistent(BundleBed.SubMappingName("g"))));
        if (expected == "server")
        {
            var written = Assert.IsType<ResourceMapping>(ObjectDeserializer.DeserializeSync(_bed.Persistent(BundleBed.SubMappingName("g"))));
            Assert.Equal("server", written.assetMapping!["who"]);
        }
        // Once found, the group's mapping comes from the cache: no file read, no request.
        var requests = _bed.Requests(BundleBed.SubMappingName("g"));
        // Getting the same instance with an unchanged request count shows that the second call was
        // answered from memory.
        Assert.Same(mapping, _bed.Run(() => module.GetAssetMappingByGroupId("g")));
        Assert.Equal(requests, _bed.Requests(BundleBed.SubMappingName("g")));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Sub_group_bundle_entry(Copies copies, string? expected)
    {
        _ = _bed.Server;
        // Here the location's name goes into the entry's hashCode, which the checks below compare.
        Place(copies, who => BundleBed.Sub("m", ("b.ab", new BundleInfo(who, 1, ChangeState.Uptodate, BundleLocation.InPackage, null))),
            BundleBed.SubCatalogName("g"), c => ResourceProvider.CacheOrDirtySubCatalog((SubCatalog)c, "g"));
        var module = _bed.NewModule();

        var local = _bed.Run(() => module.GetBundleInfoLocal("b.ab", "g"));
        // The local lookup stops before the server, so a row with just a server copy gives null
        // here and "server" from GetBundleInfo.
        Assert.Equal(expected == "server" ? null : expected, local?.hashCode);
        var info = _bed.Run(() => module.GetBundleInfo("b.ab", "g"));

        Assert.Equal(expected, info?.hashCode);
        // Counts both lookups together. One request is made when no local copy is usable,
        // including the row where the server has nothing either.
        Assert.Equal(expected is "server" or null ? 1 : 0, _bed.Requests(BundleBed.SubCatalogName("g")));
        if (expected == "server")
        {
            // The downloaded catalog became the client copy.
            var written = Assert.IsType<SubCatalog>(ObjectDeserializer.DeserializeSync(_bed.Persistent(BundleBed.SubCatalogName("g"))));
            Assert.Equal("server", written.bundleInfoMap!["b.ab"].hashCode);
            Assert.Same(info, _bed.Run(() => module.GetBundleInfoLocal("b.ab", "g")));
        }
    }

    [Fact]
    public void Async_client_lookup_calls_back_once_in_every_case_before_it_returns()
    {
        var module = _bed.NewModule();
        // Five of the groups cover a package copy, a record of the wrong type, a persistent copy,
        // unreadable bytes and no file. The sixth, "../up", is a group id that would lead out of
        // the folder.
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("pkg"), BundleBed.Sub("package"));
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("other"), BundleBed.Mapping());
        BundleBed.Write(_bed.PersistentDir, BundleBed.SubCatalogName("per"), BundleBed.Sub("persistent"));
        Directory.CreateDirectory(_bed.PackageDir);
        File.WriteAllBytes(_bed.Package(BundleBed.SubCatalogName("bad")), [1, 2, 3]);
        using var log = LogCapture.Containing("cannot be read");

        foreach (var (group, expected) in new[] { ("pkg", "package"), ("other", null), ("per", "persistent"), ("bad", null), ("none", null), ("../up", null) })
        {
            var results = new List<string?>();
            module.LoadSubCatalogClientAsync(group, c => results.Add(c?.mappingFileHash));
            // No frame is stepped after the call, so a list of exactly one entry proves that the
            // callback ran once and before the method returned. A null result also counts as an
            // entry.
            Assert.Equal([expected], results);
        }

        Assert.True(ResourceProvider.ProvideCachedSubCatalog("pkg", out _));
        // Rejected records must stay out of the cache, or later lookups would return them.
        Assert.False(ResourceProvider.ProvideCachedSubCatalog("other", out _));
        Assert.False(ResourceProvider.ProvideCachedSubCatalog("bad", out _));
        Assert.Single(log.Errors, m => m.Contains("sub catalog of group [bad] cannot be read", StringComparison.Ordinal));
        Assert.True(File.Exists(_bed.Package(BundleBed.SubCatalogName("bad")))); // a package copy is never touched
    }

    [Fact]
    public void A_failure_of_the_async_lookups_callback_is_not_taken_for_a_rejected_catalog()
    {
        var module = _bed.NewModule();
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("pkg"), BundleBed.Sub("package"));
        var calls = 0;
        // The callback throws the same exception type that reading a bad catalog can raise. It has
        // to reach the caller, and the callback must not be called a second time with null.
        Assert.Throws<SerializationException>(() =>
            module.LoadSubCatalogClientAsync("pkg", _ =>
            {
                calls++;
                throw new SerializationException("the callback's own");
            }));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Merge_adds_only_the_bundle_names_the_client_lacks()
    {
        var module = _bed.NewModule();
        var clientA = new BundleInfo("a1", 5, ChangeState.Uptodate, BundleLocation.InPersitent, null);
        // The client copy exists just as a file, so the merge has to read it before it can compare
        // names.
        BundleBed.Write(_bed.PersistentDir, BundleBed.SubCatalogName("g"), BundleBed.Sub("client", ("a.ab", clientA)));
        var remoteB = new BundleInfo("b1", 7, ChangeState.Add, BundleLocation.Remote, null);
        var remote = BundleBed.Sub("remote", ("a.ab", new BundleInfo("a2", 9, ChangeState.Modify, BundleLocation.Remote, null)), ("b.ab", remoteB));
        remote.MarkAsDownloaded();

        // For a.ab the client entry "a1" wins over the remote "a2", while b.ab is new and is added
        // as the same object. The client keeps its own mapping hash but takes over the downloaded
        // mark of the remote catalog.
        module.CacheSubCatalog(remote, "g", dirty: false);

        Assert.True(ResourceProvider.ProvideCachedSubCatalog("g", out var client));
        Assert.NotSame(remote, client);
        Assert.Equal("client", client!.mappingFileHash);
        Assert.True(client.isAllBundlesDownloaded);
        Assert.Equal(("a1", 5L, ChangeState.Uptodate, BundleLocation.InPersitent),
            (client.bundleInfoMap!["a.ab"].hashCode, client.bundleInfoMap["a.ab"].size, client.bundleInfoMap["a.ab"].changeState, client.bundleInfoMap["a.ab"].bundleLocation));
        Assert.Same(remoteB, client.bundleInfoMap["b.ab"]);
        // Reads the file back, since the merged result has to be stored on disk as well as in
        // memory.
        var written = Assert.IsType<SubCatalog>(ObjectDeserializer.DeserializeSync(_bed.Persistent(BundleBed.SubCatalogName("g"))));
        Assert.Equal(["a.ab", "b.ab"], written.bundleInfoMap!.Keys);
        Assert.Equal("a1", written.bundleInfoMap["a.ab"].hashCode);
    }

    [Fact]
    public void Merge_without_a_client_copy_stores_the_given_catalog()
    {
        var module = _bed.NewModule();
        var remote = BundleBed.Sub("remote", ("b.ab", new BundleInfo("b1", 7, ChangeState.Add, BundleLocation.Remote, null)));
        module.CacheSubCatalog(remote, "g", dirty: false);
        Assert.True(ResourceProvider.ProvideCachedSubCatalog("g", out var cached));
        // With nothing to merge into, the given object itself becomes the cached catalog and is
        // written out.
        Assert.Same(remote, cached);
        Assert.True(File.Exists(_bed.Persistent(BundleBed.SubCatalogName("g"))));
    }

    [Fact]
    public void Main_mapping_reads_the_persistent_copy_first_and_reports_false_when_nothing_was_read()
    {
        var module = _bed.NewModule();
        // Nothing has been written yet, so loading reports false and the getter below throws
        // instead of returning null.
        Assert.False(_bed.Run(module.LoadMainGroupMappingFile));
        Assert.Throws<InvalidOperationException>(() => module.MainGroupResouceMapping);

        BundleBed.Write(_bed.PackageDir, "MainAssetGroup.mp", BundleBed.Mapping(("who", "package")));
        Assert.True(_bed.Run(module.LoadMainGroupMappingFile));
        Assert.Equal("package", module.MainGroupAssetMapping!["who"]);

        // The package copy still exists, so reading "persistent" afterwards shows which folder
        // goes first.
        BundleBed.Write(_bed.PersistentDir, "MainAssetGroup.mp", BundleBed.Mapping(("who", "persistent")));
        Assert.True(_bed.Run(module.LoadMainGroupMappingFile));
        Assert.Equal("persistent", _bed.Run(() => module.GetAssetMappingByGroupId("0"))!["who"]);

        // Damages the persistent copy. Loading still succeeds from the package, and the damaged
        // file is removed.
        File.WriteAllBytes(_bed.Persistent("MainAssetGroup.mp"), [7]);
        Assert.True(_bed.Run(module.LoadMainGroupMappingFile));
        Assert.Equal("package", module.MainGroupAssetMapping!["who"]);
        Assert.False(File.Exists(_bed.Persistent("MainAssetGroup.mp")));
    }

    [Fact]
    public void Downloads_of_other_records_or_unsafe_names_give_null_and_write_nothing()
    {
        _ = _bed.Server;
        // The two records are swapped, so each file is readable but holds the wrong type. Group h
        // has the right type, but its bundle name "../x" points outside the folder.
        BundleBed.Write(_bed.ServerDir, BundleBed.SubMappingName("g"), BundleBed.Sub("not a mapping"));
        BundleBed.Write(_bed.ServerDir, BundleBed.SubCatalogName("g"), BundleBed.Mapping());
        BundleBed.Write(_bed.ServerDir, BundleBed.SubCatalogName("h"),
            BundleBed.Sub("m", ("../x", new BundleInfo("1", 1, ChangeState.Add, BundleLocation.Remote, null))));
        var module = _bed.NewModule();

        Assert.Null(_bed.Run(() => module.DownloadMappingFile("g")));
        Assert.Null(_bed.Run(() => module.DownloadSubCatalog("g", true)));
        Assert.Null(_bed.Run(() => module.DownloadSubCatalog("h", true)));
        Assert.Null(_bed.Run(() => module.DownloadMappingFile("../g")));
        // Passes if the persistent folder was not created or is empty, because either one means
        // that nothing was written.
        Assert.False(Directory.Exists(_bed.PersistentDir) && Directory.EnumerateFileSystemEntries(_bed.PersistentDir).Any());
        Assert.False(ResourceProvider.ProvideCachedResourceMapping("g", out _));
    }

    [Fact]
    public void First_use_of_a_group_that_only_the_server_has_leaves_its_mapping_and_sub_catalog_in_the_persistent_copy()
    {
        _ = _bed.Server;
        BundleBed.Write(_bed.ServerDir, BundleBed.SubMappingName("g"), BundleBed.Mapping(("Assets/x.png", "x.ab")));
        BundleBed.Write(_bed.ServerDir, BundleBed.SubCatalogName("g"),
            BundleBed.Sub("m", ("x.ab", new BundleInfo("1", 1, ChangeState.Add, BundleLocation.Remote, null))));
        var module = _bed.NewModule();

        var mapping = _bed.Run(() => module.GetAssetMappingByGroupId("g"));
        // The mapping supplies the bundle name for the second lookup, so the test follows the same
        // two steps as a real first use: asset path to bundle, then bundle to entry.
        var info = _bed.Run(() => module.GetBundleInfo(mapping!["Assets/x.png"]!, "g"));

        Assert.Equal("1", info!.hashCode);
        Assert.True(File.Exists(_bed.Persistent(BundleBed.SubMappingName("g"))));
        Assert.True(File.Exists(_bed.Persistent(BundleBed.SubCatalogName("g"))));
    }

    [Fact]
    public void Main_group_entries_come_from_the_client_main_catalog()
    {
        var module = _bed.NewModule();
        // No main catalog is set yet. The omitted group id means the main group, and the exception
        // must arrive unwrapped through Run.
        Assert.Equal("Catalog is invalid!",
            Assert.Throws<InvalidOperationException>(() => _bed.Run(() => module.GetBundleInfo("a.ab"))).Message);
        var entry = new BundleInfo("1", 1, ChangeState.Uptodate, BundleLocation.InPackage, null);
        module.MainCatalogClient = BundleBed.Catalog("m", ("a.ab", entry));
        Assert.Same(entry, _bed.Run(() => module.GetBundleInfo("a.ab")));
        // A bundle name the catalog lacks gives null and not an exception.
        Assert.Null(_bed.Run(() => module.GetBundleInfoLocal("b.ab", "0")));
    }
}
