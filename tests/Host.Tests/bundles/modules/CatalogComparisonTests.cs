/*
 * Checks how AssetBundleModule compares client data with server data, for bundle tables through
 * CompareGroupBundleChange and for whole catalogs through CompareCatalogs. Both calls work in
 * memory and write the state of bundles and groups into the server side, so the tests build two
 * tables, make one call, then read the server table next to the returned flags and download size.
 * The row-driven theories vary one entry at a time; the facts cover entries that only the client
 * lists and a client table that is null. Version texts must match exactly, so a difference in
 * letter case counts as a change.
 */
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

[Collection(ProcessStateCollection.Name)]
public sealed class CatalogComparisonTests
{
    /// <summary>
    /// One shared array, so a test can check by reference that a removed bundle's entry takes over
    /// the client's dependencies.
    /// </summary>
    private static readonly DependencyBundle[] s_deps = [new("dep.ab", "0")];

    /// <summary>One client entry (or none) against one server entry of 700 bytes written as Remote / None by the server.</summary>
    public sealed record BundleRow(string Name, BundleInfo? Client, string? RemoteHash,
        ChangeState ExpectedState, BundleLocation ExpectedLocation, long ExpectedSize, bool ExpectedChanged)
    {
        /// <summary>
        /// Replaces the long member listing a record would print, so a row is identified by its
        /// name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The client size is 500 while the server entry has 700, so an expected download of 700 shows
    /// that the bytes are counted from the server entry and not from the client's.
    /// </summary>
    private static BundleInfo C(string? hash, ChangeState state, BundleLocation location = BundleLocation.InPackage) =>
        new(hash, 500, state, location, s_deps) { crc = 9 };

    /// <summary>
    /// With equal versions the client state decides: None and Add still need the download, while
    /// Uptodate and Remove become Uptodate and keep the client's location. With different versions
    /// the result is Modify. An absent version is not symmetrical: missing on the server it gives
    /// Modify and 700 bytes, but missing on a client entry that is Uptodate it leaves None /
    /// Remote, 0 bytes and no change. The changed flag is true in exactly the rows that expect 700
    /// bytes.
    /// </summary>
    public static TheoryData<BundleRow> BundleRows => new()
    {
        new("no client entry: Add", null, "h1", ChangeState.Add, BundleLocation.Remote, 700, true),
        new("client None, same version: Add", C("h1", ChangeState.None), "h1", ChangeState.Add, BundleLocation.Remote, 700, true),
        new("client Add (never downloaded), same version: Add", C("h1", ChangeState.Add), "h1", ChangeState.Add, BundleLocation.Remote, 700, true),
        new("client Uptodate, other version: Modify", C("h1", ChangeState.Uptodate), "h2", ChangeState.Modify, BundleLocation.Remote, 700, true),
        new("client Modify, other version: Modify", C("h1", ChangeState.Modify), "h2", ChangeState.Modify, BundleLocation.Remote, 700, true),
        new("versions differ only in letter case: Modify", C("h1", ChangeState.Uptodate), "H1", ChangeState.Modify, BundleLocation.Remote, 700, true),
        new("versions differ by a trailing blank: Modify", C("h1", ChangeState.Uptodate), "h1 ", ChangeState.Modify, BundleLocation.Remote, 700, true),
        new("server version absent, client present: Modify", C("h1", ChangeState.Uptodate), null, ChangeState.Modify, BundleLocation.Remote, 700, true),
        new("same version in the persistent cache: Uptodate, stays InPersitent", C("h1", ChangeState.Uptodate, BundleLocation.InPersitent), "h1",
            ChangeState.Uptodate, BundleLocation.InPersitent, 0, false),
        new("same version in the package: Uptodate, InPackage", C("h1", ChangeState.Uptodate, BundleLocation.InPackage), "h1",
            ChangeState.Uptodate, BundleLocation.InPackage, 0, false),
        new("client Remove, same version: Uptodate", C("h1", ChangeState.Remove, BundleLocation.InPersitent), "h1",
            ChangeState.Uptodate, BundleLocation.InPersitent, 0, false),
        new("client version absent: left as the server wrote it", C(null, ChangeState.Uptodate), "h1", ChangeState.None, BundleLocation.Remote, 0, false),
        new("client version absent and state None: Add", C(null, ChangeState.None), "h1", ChangeState.Add, BundleLocation.Remote, 700, true),
    };

    [Theory]
    [MemberData(nameof(BundleRows))]
    public void Bundle_rule(BundleRow row)
    {
        var client = new BundleInfoDictionary();
        // Without a client entry the client table is empty, not null; the null table has its own
        // test below.
        if (row.Client is not null) client.Add("a.ab", row.Client);
        var remote = new BundleInfoDictionary { ["a.ab"] = new BundleInfo(row.RemoteHash, 700, ChangeState.None, BundleLocation.Remote, null) };

        new AssetBundleModule().CompareGroupBundleChange(client, remote, out var changed, out var size);

        // Assert.Single also shows that the comparison neither added nor dropped an entry; it
        // edits the state and location of the one under "a.ab".
        var r = Assert.Single(remote).Value;
        Assert.Equal((row.ExpectedState, row.ExpectedLocation), (r.changeState, r.bundleLocation));
        Assert.Equal(row.ExpectedSize, size);
        Assert.Equal(row.ExpectedChanged, changed);
    }

    /// <summary>
    /// A removal alone raises the changed flag, because "kept.ab" has the same version "k" on both
    /// sides, yet the size stays 0 although the removed bundle has 1234 bytes.
    /// </summary>
    [Fact]
    public void Bundle_only_the_client_lists_stands_in_the_server_table_as_Remove_and_counts_no_bytes()
    {
        var client = new BundleInfoDictionary
        {
            ["kept.ab"] = C("k", ChangeState.Uptodate),
            ["gone.ab"] = new BundleInfo("g", 1234, ChangeState.Uptodate, BundleLocation.InPersitent, s_deps) { crc = 77 },
        };
        var remote = new BundleInfoDictionary { ["kept.ab"] = new BundleInfo("k", 700, ChangeState.None, BundleLocation.Remote, null) };

        new AssetBundleModule().CompareGroupBundleChange(client, remote, out var changed, out var size);

        Assert.True(changed);
        Assert.Equal(0, size);
        // The comparison adds the missing key to the server table, and it is listed after the
        // entries already there.
        Assert.Equal(["kept.ab", "gone.ab"], remote.Keys);
        var gone = remote["gone.ab"];
        // Version and size are cleared, while crc, location and dependencies come from the client
        // entry. The location still tells where the old copy lies.
        Assert.Null(gone.hashCode);
        Assert.Equal(0, gone.size);
        Assert.Equal(77u, gone.crc);
        Assert.Equal(ChangeState.Remove, gone.changeState);
        Assert.Equal(BundleLocation.InPersitent, gone.bundleLocation);
        Assert.Same(s_deps, gone.dependencies);
        // The entry is a new object, so marking it Remove does not pass through to the client
        // table.
        Assert.NotSame(client["gone.ab"], gone);
    }

    /// <summary>
    /// A null client table is valid input. The entries start as Uptodate / InPackage to prove that
    /// the comparison overwrites those states, and the sizes add up as 100 + 250 = 350.
    /// </summary>
    [Fact]
    public void Absent_client_table_makes_every_entry_Add_and_sums_their_sizes()
    {
        var remote = new BundleInfoDictionary
        {
            ["a.ab"] = new BundleInfo("1", 100, ChangeState.Uptodate, BundleLocation.InPackage, null),
            ["b.ab"] = new BundleInfo("2", 250, ChangeState.Uptodate, BundleLocation.InPackage, null),
        };
        new AssetBundleModule().CompareGroupBundleChange(null, remote, out var changed, out var size);
        Assert.True(changed);
        Assert.Equal(350, size);
        Assert.All(remote.Values, r => Assert.Equal(ChangeState.Add, r.changeState));
    }

    /// <summary>One client group entry (or none) against one server group "g" with version "v2".</summary>
    public sealed record GroupRow(string Name, AssetGroupInfo? Client, ChangeState ExpectedState, bool ExpectedFlag)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// An equal version leaves the flag down only when the client state is Uptodate. In the other
    /// states the client has the same "v2", yet its state is carried over and the flag is raised,
    /// so an unfinished group is reported again at each comparison.
    /// </summary>
    public static TheoryData<GroupRow> GroupRows => new()
    {
        new("no client group: Add", null, ChangeState.Add, true),
        new("client None: keeps None", new("v2", ChangeState.None), ChangeState.None, true),
        new("client Add: stays Add until downloaded", new("v2", ChangeState.Add), ChangeState.Add, true),
        new("client Modify: keeps Modify", new("v2", ChangeState.Modify), ChangeState.Modify, true),
        new("client Remove: keeps Remove", new("v2", ChangeState.Remove), ChangeState.Remove, true),
        new("client Uptodate, other version: Modify", new("v1", ChangeState.Uptodate), ChangeState.Modify, true),
        new("client Uptodate, version differs in letter case: Modify", new("V2", ChangeState.Uptodate), ChangeState.Modify, true),
        new("client Uptodate, same version: Uptodate", new("v2", ChangeState.Uptodate), ChangeState.Uptodate, false),
    };

    [Theory]
    [MemberData(nameof(GroupRows))]
    public void Group_rule(GroupRow row)
    {
        // Both catalogs use the mapping text "m" and list no bundles, so the main-group and
        // mapping flags must stay false and only the group can cause a difference.
        var client = BundleBed.Catalog("m");
        if (row.Client is not null) client.additionalAssetGroupInfoMap!.Add("g", row.Client);
        var server = BundleBed.Catalog("m");
        server.additionalAssetGroupInfoMap!.Add("g", new AssetGroupInfo("v2", ChangeState.None));
        var result = new CompareMainCatalogResult();

        new AssetBundleModule().CompareCatalogs(client, server, ref result);

        Assert.Equal(row.ExpectedState, server.additionalAssetGroupInfoMap["g"].changeState);
        Assert.Equal(row.ExpectedFlag, result.isSubGroupAddedOrChanged);
        // The list stays null, not empty, when no group is to be deleted, so callers have to allow
        // for null.
        Assert.Null(result.toDeleteGroupIdList);
        Assert.False(result.isMainGroupBundleChanged);
        Assert.False(result.isMappingFileChanged);
    }

    /// <summary>
    /// Deletion is reported through toDeleteGroupIdList alone; isSubGroupAddedOrChanged stays false
    /// because "kept" has the same version on both sides.
    /// </summary>
    [Fact]
    public void Group_only_the_client_lists_is_named_for_deletion_and_stands_in_the_server_map_as_Remove()
    {
        var client = BundleBed.Catalog("m");
        var old = new AssetGroupInfo("v1", ChangeState.Uptodate);
        client.additionalAssetGroupInfoMap!.Add("old", old);
        client.additionalAssetGroupInfoMap.Add("kept", new AssetGroupInfo("k", ChangeState.Uptodate));
        var server = BundleBed.Catalog("m");
        server.additionalAssetGroupInfoMap!.Add("kept", new AssetGroupInfo("k", ChangeState.None));
        var result = new CompareMainCatalogResult();

        new AssetBundleModule().CompareCatalogs(client, server, ref result);

        Assert.Equal(["old"], result.toDeleteGroupIdList);
        // Unlike a removed bundle, a removed group is not copied: the client's own object is put
        // into the server map, so its change to Remove is visible from both catalogs.
        Assert.Same(old, server.additionalAssetGroupInfoMap["old"]);
        Assert.Equal(ChangeState.Remove, old.changeState);
        Assert.False(result.isSubGroupAddedOrChanged);
    }

    [Theory]
    [InlineData("equal", "m1", "m1", false)]
    [InlineData("different", "m1", "m2", true)]
    [InlineData("letter case", "m1", "M1", true)]
    [InlineData("both absent", null, null, false)]
    [InlineData("client absent", null, "m1", true)]
    [InlineData("server absent", "m1", null, true)]
    public void Mapping_version_texts_are_compared_whole(string name, string? client, string? server, bool changed)
    {
        // The name only labels the case in the test results; the discard marks it as unused on
        // purpose.
        _ = name;
        var result = new CompareMainCatalogResult();
        new AssetBundleModule().CompareCatalogs(BundleBed.Catalog(client), BundleBed.Catalog(server), ref result);
        Assert.Equal(changed, result.isMappingFileChanged);
    }
}
