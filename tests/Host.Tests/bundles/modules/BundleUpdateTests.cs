/*
 * Checks how a table of changed bundles is worked off, and how removed groups lose their files and
 * entries. For the downloads a scripted module records each one and the test fires its progress,
 * completion and cancel callbacks by hand, so their order is exact and no frames are stepped. The
 * callbacks write to _calls and _progress, which the assertions read. The deletion tests use a
 * real module over the bed's folders and look at which files and entries are left.
 */
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

[Collection(ProcessStateCollection.Name)]
public sealed class BundleUpdateTests : IDisposable
{
    private readonly BundleBed _bed = new();
    /// <summary>
    /// Holds the end reports in order, so a list with one element also proves that nothing was
    /// reported twice.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly List<float> _progress = [];

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// No CRC and no real file stand behind the entry, which is enough where the transfer is
    /// scripted or files are only deleted.
    /// </summary>
    private static BundleInfo Entry(long size, ChangeState state, BundleLocation location = BundleLocation.Remote) =>
        new("h", size, state, location, null);

    /// <summary>
    /// The same table serves as the server's catalog and as the list of changes, so a test sees
    /// removed entries disappear from the table it passed in. Downloads are still open on return;
    /// the test ends them through the returned module.
    /// </summary>
    private ScriptedBundleModule Run(BundleInfoDictionary table, CancellationTokenSource? cts = null)
    {
        var module = new ScriptedBundleModule();
        module.Init();
        module.MainCatalogRemote = new MainCatalog(table, null);
        module.DownloadOrRemoveChangedBundlesAsync(cts ?? new CancellationTokenSource(), table, true, null, "0",
            _progress.Add, ok => _calls.Add("completed " + ok), () => _calls.Add("cancel"));
        return module;
    }

    [Fact]
    public void Progress_is_weighted_by_bytes_and_ends_at_exactly_one()
    {
        var table = new BundleInfoDictionary { ["small.ab"] = Entry(1000, ChangeState.Add), ["large.ab"] = Entry(3000, ChangeState.Modify) };
        var module = Run(table);

        module["large.ab"].Progress!(0.5f);
        // Half of 3000 bytes out of 4000 in total: 1500 / 4000 = 0.375.
        Assert.Equal(0.375f, _progress[^1]);
        module["small.ab"].Progress!(1f);
        // 1500 + 1000 of 4000 bytes give 0.625. Equal weights would give 0.75.
        Assert.Equal(0.625f, _progress[^1]);
        module["large.ab"].Progress!(1f);
        module["small.ab"].Completed!(true);
        // large.ab has reported full progress but not its completion, and only completions end the
        // update.
        Assert.Empty(_calls);
        module["large.ab"].Completed!(true);

        Assert.Equal(1f, _progress[^1]);
        Assert.Equal(["completed True"], _calls);
    }

    [Fact]
    public void Bundles_of_size_zero_are_weighted_by_count()
    {
        // The total size is 0, so weighting by bytes would divide by zero; each bundle counts as
        // one of two instead.
        var table = new BundleInfoDictionary { ["a.ab"] = Entry(0, ChangeState.Add), ["b.ab"] = Entry(0, ChangeState.Add) };
        var module = Run(table);
        module["a.ab"].Progress!(0.5f);
        // 0.5 of one bundle out of two is 0.25; with the other one finished it is 1.5 / 2 = 0.75.
        Assert.Equal(0.25f, _progress[^1]);
        module["b.ab"].Progress!(1f);
        Assert.Equal(0.75f, _progress[^1]);
        Assert.All(_progress, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void Only_removals_finish_before_the_call_returns()
    {
        Directory.CreateDirectory(_bed.PersistentDir);
        File.WriteAllText(_bed.Persistent("cached.ab"), "x");
        File.WriteAllText(_bed.Package("packaged.ab"), "p");
        // One entry per outcome: a cached file to delete, a packaged file that must stay, a bundle
        // without change, and a state the update does not accept.
        var table = new BundleInfoDictionary
        {
            ["cached.ab"] = Entry(0, ChangeState.Remove, BundleLocation.InPersitent),
            ["packaged.ab"] = Entry(0, ChangeState.Remove, BundleLocation.InPackage),
            ["kept.ab"] = Entry(10, ChangeState.Uptodate),
            ["odd.ab"] = Entry(10, ChangeState.None),
        };

        var module = Run(table);

        Assert.Equal(["completed True"], _calls);
        // Progress reports a single 1, even though nothing was transferred.
        Assert.Equal([1f], _progress);
        Assert.Empty(module.Downloads);
        Assert.False(File.Exists(_bed.Persistent("cached.ab")));
        Assert.True(File.Exists(_bed.Package("packaged.ab")));
        // Both removals leave the table, including the packaged one whose file stays. The entry
        // with state None is logged and kept, and does not turn the result into a failure.
        Assert.Equal(["kept.ab", "odd.ab"], table.Keys);
        Assert.Contains(_bed.Errors, e => e.EndsWith("invalid change state", StringComparison.Ordinal));
    }

    [Fact]
    public void First_failure_wins_over_the_cancellations_it_causes()
    {
        var cts = new CancellationTokenSource();
        var table = new BundleInfoDictionary
        {
            ["1.ab"] = Entry(10, ChangeState.Add), ["2.ab"] = Entry(10, ChangeState.Add), ["3.ab"] = Entry(10, ChangeState.Add),
        };
        var module = Run(table, cts);

        module["1.ab"].Completed!(true);
        module["2.ab"].Completed!(false);
        // One failed bundle cancels the shared source to stop the rest. The cancel callbacks that
        // follow are a result of the failure and must not replace it as the outcome.
        Assert.True(cts.IsCancellationRequested);
        module["3.ab"].Canceled!();
        // Progress that arrives after the end is dropped, so the caller never sees 1 for a failed
        // update.
        module["3.ab"].Progress!(1f);

        Assert.Equal(["completed False"], _calls);
        Assert.DoesNotContain(1f, _progress);
    }

    [Fact]
    public void Cancel_by_the_caller_ends_with_one_cancel()
    {
        var cts = new CancellationTokenSource();
        var table = new BundleInfoDictionary { ["1.ab"] = Entry(10, ChangeState.Add), ["2.ab"] = Entry(10, ChangeState.Add) };
        var module = Run(table, cts);

        cts.Cancel();
        module["1.ab"].Canceled!();
        module["2.ab"].Canceled!();
        // The update has already ended as canceled, so a late failure adds no second report.
        module["2.ab"].Completed!(false);

        Assert.Equal(["cancel"], _calls);
    }

    [Fact]
    public void A_new_main_group_update_cancels_the_replaced_one_and_drops_its_callbacks()
    {
        var module = new ScriptedBundleModule();
        // The update is started through ResourceManager, so the scripted module must be installed
        // there first.
        ResourceManager.PrepareModules(new NullAssetModule(), module);
        module.MainCatalogRemote = new MainCatalog(new BundleInfoDictionary { ["a.ab"] = Entry(10, ChangeState.Add) }, null);

        ResourceManager.DownloadOrRemoveChangedBundlesInMainGroupAsync(_progress.Add, ok => _calls.Add("first " + ok), () => _calls.Add("first cancel"));
        // Main group updates store their source under "0". It is read here because the next call
        // replaces it.
        var first = ResourceManager.m_CTSCache["0"];
        ResourceManager.DownloadOrRemoveChangedBundlesInMainGroupAsync(_progress.Add, ok => _calls.Add("second " + ok), () => _calls.Add("second cancel"));
        var second = ResourceManager.m_CTSCache["0"];

        Assert.NotSame(first, second);
        Assert.True(first.IsCancellationRequested);
        Assert.False(second.IsCancellationRequested);
        // Even a successful completion of the replaced update stays silent. This differs from
        // additional groups, where a replaced update still reports its cancel.
        module.Downloads[0].Canceled!();
        module.Downloads[0].Progress!(0.5f);
        module.Downloads[0].Completed!(true);
        Assert.Empty(_calls);
        Assert.Empty(_progress);

        module.Downloads[1].Completed!(true);
        Assert.Equal(["second True"], _calls);
        // The running download carries the source held in the cache, so cancelling that source
        // reaches it.
        Assert.Same(second, module.Downloads[1].Cts);
    }

    [Fact]
    public void RemoveBundle_ignores_unsafe_names_and_the_package_copy()
    {
        var module = _bed.NewModule();
        Directory.CreateDirectory(_bed.PersistentDir);
        // Lies one level above the persistent folder, exactly where "../outside" would lead if the
        // name were followed.
        File.WriteAllText(Path.Combine(_bed.DataRoot, "ZevorCachingV2", "outside"), "x");
        File.WriteAllText(_bed.Package("a.ab"), "p");
        // The result is true although nothing is deleted, so true does not mean that a file is
        // gone.
        Assert.True(module.RemoveBundle("../outside", "0"));
        Assert.True(module.RemoveBundle("a.ab", "0"));
        Assert.True(File.Exists(Path.Combine(_bed.DataRoot, "ZevorCachingV2", "outside")));
        Assert.True(File.Exists(_bed.Package("a.ab")));
    }

    [Fact]
    public void DeleteAdditionalGroups_deletes_the_groups_files_and_then_their_entries()
    {
        var module = _bed.NewModule();
        // "cached": persistent sub catalog, mapping and bundle; "packaged": only a package sub catalog, its bundle
        // downloaded into the persistent cache; "none": nothing at all.
        BundleBed.Write(_bed.PersistentDir, BundleBed.SubCatalogName("cached"), BundleBed.Sub("m", ("c.ab", Entry(1, ChangeState.Uptodate))));
        BundleBed.Write(_bed.PersistentDir, BundleBed.SubMappingName("cached"), BundleBed.Mapping(("x", "c.ab")));
        File.WriteAllText(_bed.Persistent("c.ab"), "c");
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("packaged"), BundleBed.Sub("m", ("p.ab", Entry(1, ChangeState.Uptodate))));
        // p.ab exists in both folders: the package's sub catalog names it, but only the persistent
        // copy may be deleted.
        File.WriteAllText(_bed.Persistent("p.ab"), "p");
        File.WriteAllText(_bed.Package("p.ab"), "p");
        // Belongs to none of the groups, so it shows that deletion follows the sub catalogs and
        // does not sweep the folder.
        File.WriteAllText(_bed.Persistent("other.ab"), "o");
        var groups = new AssetGroupInfoDictionary
        {
            ["cached"] = new("1", ChangeState.Remove), ["packaged"] = new("2", ChangeState.Remove),
            ["none"] = new("3", ChangeState.Remove), ["kept"] = new("4", ChangeState.Uptodate),
        };
        module.MainCatalogRemote = new MainCatalog(new BundleInfoDictionary(), groups);

        // The deletion goes through ResourceManager, which needs the module installed first.
        ResourceManager.PrepareModules(new NullAssetModule(), module);
        ResourceManager.DeleteAdditionalGroups(["cached", "packaged", "none"]);

        Assert.Equal(["kept"], groups.Keys); // every read is done before the call returns
        Assert.False(File.Exists(_bed.Persistent(BundleBed.SubCatalogName("cached"))));
        Assert.False(File.Exists(_bed.Persistent(BundleBed.SubMappingName("cached"))));
        Assert.False(File.Exists(_bed.Persistent("c.ab")));
        Assert.False(File.Exists(_bed.Persistent("p.ab")));
        Assert.True(File.Exists(_bed.Package("p.ab")));
        Assert.True(File.Exists(_bed.Package(BundleBed.SubCatalogName("packaged"))));
        Assert.True(File.Exists(_bed.Persistent("other.ab")));
    }

    [Fact]
    public void DeleteAdditionalGroups_of_groups_without_any_copy_still_removes_their_entries()
    {
        var module = _bed.NewModule();
        var groups = new AssetGroupInfoDictionary { ["gone"] = new("1", ChangeState.Remove) };
        module.MainCatalogRemote = new MainCatalog(new BundleInfoDictionary(), groups);
        // There is no sub catalog to read for this group; it must still count as handled, or its
        // entry would stay in the table.
        module.DeleteAdditionalGroups(["gone"]);
        Assert.Empty(groups);
        // An empty list has nothing to wait for. There is no assertion: an exception would fail
        // the test.
        module.DeleteAdditionalGroups([]);
    }

    [Fact]
    public void DeleteAdditionalGroups_counts_a_group_whose_package_sub_catalog_is_rejected()
    {
        var module = _bed.NewModule();
        Directory.CreateDirectory(_bed.PackageDir);
        // Three bytes that cannot be read as a sub catalog, so the bundles of this group stay
        // unknown.
        File.WriteAllBytes(_bed.Package(BundleBed.SubCatalogName("broken")), [0, 1, 2]);
        BundleBed.Write(_bed.PersistentDir, BundleBed.SubCatalogName("fine"), BundleBed.Sub("m", ("f.ab", Entry(1, ChangeState.Uptodate))));
        File.WriteAllText(_bed.Persistent("f.ab"), "f");
        var groups = new AssetGroupInfoDictionary { ["broken"] = new("1", ChangeState.Remove), ["fine"] = new("2", ChangeState.Remove) };
        module.MainCatalogRemote = new MainCatalog(new BundleInfoDictionary(), groups);

        module.DeleteAdditionalGroups(["broken", "fine"]);

        // The rejected catalog counts as handled, so neither its own entry nor the group deleted
        // with it is held up.
        Assert.Empty(groups);
        Assert.False(File.Exists(_bed.Persistent("f.ab")));
        // The unreadable file stays, because deletion leaves the package folder alone.
        Assert.True(File.Exists(_bed.Package(BundleBed.SubCatalogName("broken"))));
    }
}
