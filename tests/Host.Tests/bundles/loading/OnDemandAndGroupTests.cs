/*
 * Checks that loading an asset fetches its missing or damaged bundle on demand, and that updates
 * of an additional asset group end in the right callbacks, catalog marks and cache files. A test
 * first creates its bed through Bed, since ServeGroup writes into that bed's server folder and
 * client catalog; it then starts a load or an update and steps frames until a result is recorded.
 * Transfers come from the bed's loopback server, or from a scripted module whose callbacks the
 * test fires itself. The resource manager and provider hold static state, so the class belongs to
 * the process state collection and disposes its bed.
 */
using Engine.Core;
using Host.Tests.bundles.modules;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Host.Tests.bundles.loading;

[Collection(ProcessStateCollection.Name)]
public sealed class OnDemandAndGroupTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Bed, so Dispose checks for null and ServeGroup must not run
    /// before it.
    /// </summary>
    private LoadBed _bed = null!;

    public void Dispose() => _bed?.Dispose();

    /// <summary>
    /// Keeps the bed in the field for ServeGroup and Dispose. Call it once per test: a second call
    /// would overwrite the first bed, which would then never be disposed.
    /// </summary>
    private LoadBed Bed(AssetBundleModule? module = null) => _bed = new LoadBed(server: true, module);

    /// <summary>Group "g" on the server: one bundle per asset, its sub catalog and mapping; listed in the client main catalog as <paramref name="state"/>.</summary>
    private Dictionary<string, BundleInfo> ServeGroup(string groupId, ChangeState state, string mappingHash, params string[] bundles)
    {
        // The returned entries are the objects that get serialised below. Changing one afterwards
        // does not change the file on the server.
        var infos = new Dictionary<string, BundleInfo>();
        var sub = BundleBed.Sub(mappingHash);
        // One asset per bundle, with a path derived from the bundle name: "g1.ab" holds
        // "Assets/g1.ab.txt", the path the tests load.
        var mapping = BundleBed.Mapping(bundles.Select(b => ("Assets/" + b + ".txt", b)).ToArray());
        foreach (var name in bundles)
        {
            var info = LoadBed.WriteBundle(_bed.Bed.ServerDir, name, ["Assets/" + name + ".txt"], ChangeState.Uptodate, BundleLocation.Remote);
            sub.bundleInfoMap!.Add(name, info);
            infos[name] = info;
        }
        // Written after the loop, because the file holds the sub catalog as it stands at this
        // moment.
        BundleBed.Write(_bed.Bed.ServerDir, BundleBed.SubCatalogName(groupId), sub);
        BundleBed.Write(_bed.Bed.ServerDir, BundleBed.SubMappingName(groupId), mapping);
        // This entry goes into the client's catalog in memory and not to the server; its state
        // decides whether the client thinks the group needs an update.
        _bed.Catalog.additionalAssetGroupInfoMap!.Add(groupId, new AssetGroupInfo("1", state));
        return infos;
    }

    /// <summary>
    /// Reads the entry from the file in the user's data folder, so it shows what was persisted and
    /// not just what was marked in memory. The test fails if the file holds another type or lacks
    /// the bundle.
    /// </summary>
    private static BundleInfo PersistentEntry(LoadBed bed, string groupId, string bundleName) =>
        Assert.IsType<SubCatalog>(ObjectDeserializer.DeserializeSync(bed.Bed.Persistent(BundleBed.SubCatalogName(groupId))))
            .bundleInfoMap![bundleName];

    [Fact]
    public void An_asset_of_a_never_updated_group_is_downloaded_on_demand_marked_and_its_catalog_persisted()
    {
        var bed = Bed();
        ServeGroup("g", ChangeState.Add, "m1", "g1.ab");
        // The server's entries read Uptodate/Remote; the client must download what is not Uptodate.
        var served = Assert.IsType<SubCatalog>(ObjectDeserializer.DeserializeSync(Path.Combine(bed.Bed.ServerDir, BundleBed.SubCatalogName("g"))));
        served.bundleInfoMap!["g1.ab"].changeState = ChangeState.Add;
        // The state was changed on a deserialised copy, so it reaches the client only once it is
        // written back.
        BundleBed.Write(bed.Bed.ServerDir, BundleBed.SubCatalogName("g"), served);

        var handle = bed.LoadNow("Assets/g1.ab.txt", "g");

        Assert.Equal(AsyncOperationStatus.Succeeded, handle.m_Status);
        // On-demand downloads keep their cancellation source under "default", apart from the group
        // ids that updates use as keys.
        Assert.True(ResourceManager.m_CTSCache.ContainsKey("default"));
        // The served entry said Add/Remote, so Uptodate/InPersitent in the persisted file can only
        // come from the mark made after the download.
        var entry = PersistentEntry(bed, "g", "g1.ab");
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (entry.changeState, entry.bundleLocation));
        Assert.True(File.Exists(bed.Bed.Persistent("g1.ab")));
        Assert.Equal(1, bed.Bed.Requests("g1.ab"));
    }

    [Fact]
    public void A_main_group_bundle_downloaded_on_demand_is_marked_in_the_client_and_the_server_catalog()
    {
        var bed = Bed();
        var info = LoadBed.WriteBundle(bed.Bed.ServerDir, "m.ab", ["Assets/m.txt"], ChangeState.Add, BundleLocation.Remote);
        bed.Catalog.mainBundleInfoMap!.Add("m.ab", info);
        bed.MainMapping.assetMapping!.Add("Assets/m.txt", "m.ab");
        // A second object with the same hash, size and CRC. If both catalogs shared one entry,
        // marking the client's would also satisfy the check on the server's.
        var remoteEntry = new BundleInfo(info.hashCode, info.size, ChangeState.Add, BundleLocation.Remote, null) { crc = info.crc };
        bed.Module.MainCatalogRemote = new MainCatalog(new BundleInfoDictionary { ["m.ab"] = remoteEntry }, null);

        var handle = bed.LoadNow("Assets/m.txt");

        Assert.Equal(AsyncOperationStatus.Succeeded, handle.m_Status);
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (info.changeState, info.bundleLocation));
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (remoteEntry.changeState, remoteEntry.bundleLocation));
    }

    [Fact]
    public void A_damaged_persistent_bundle_is_downloaded_again_once()
    {
        var bed = Bed();
        // The good file lies in the server's folder while the entry claims a persistent copy, so
        // the client turns to the user's folder first.
        var info = LoadBed.WriteBundle(bed.Bed.ServerDir, "m.ab", ["Assets/m.txt"], ChangeState.Uptodate, BundleLocation.InPersitent);
        Directory.CreateDirectory(bed.Bed.PersistentDir);
        // Three bytes stand where the entry promises a whole bundle, so the load cannot use this
        // copy and has to fetch the server's.
        File.WriteAllBytes(bed.Bed.Persistent("m.ab"), [1, 2, 3]);
        bed.Catalog.mainBundleInfoMap!.Add("m.ab", info);
        bed.MainMapping.assetMapping!.Add("Assets/m.txt", "m.ab");

        var handle = bed.LoadNow("Assets/m.txt");

        Assert.Equal(AsyncOperationStatus.Succeeded, handle.m_Status);
        // One request shows that the damaged copy led to a single download and not to repeated
        // attempts.
        Assert.Equal(1, bed.Bed.Requests("m.ab"));
        Assert.Equal(ChangeState.Uptodate, info.changeState);
    }

    [Fact]
    public void A_restart_during_an_on_demand_download_ends_the_request_and_Clear_finishes()
    {
        // The scripted module leaves a download open until the test fires a callback, so the
        // restart is certain to happen in the middle of it.
        var bed = Bed(new ScriptedBundleModule());
        var info = new BundleInfo("v", 10, ChangeState.Add, BundleLocation.Remote, null);
        bed.Catalog.mainBundleInfoMap!.Add("m.ab", info);
        bed.MainMapping.assetMapping!.Add("Assets/m.txt", "m.ab");
        var done = bed.Load("Assets/m.txt");
        bed.Bed.StepUntil(() => ((ScriptedBundleModule)bed.Module).Downloads.Count == 1);

        // The order matters: the modules are destroyed while the download is open, the download
        // module is prepared again, and Clear must then finish although the script never reports
        // an end.
        ResourceManager.DestoryModules();
        ResourceManager.PrepareDownloadModule();
        var clear = bed.Assets.Clear();
        // The bound of 50 frames turns a request that never ends, or a Clear that waits for it,
        // into a failure.
        bed.Bed.StepUntil(() => clear.IsCompleted && done.Count == 1, maxSteps: 50);

        Assert.Equal(AsyncOperationStatus.Failed, done[0].m_Status);
        // The interrupted bundle must not stay registered as loading, and its entry keeps Add, so
        // it still counts as not downloaded.
        Assert.Empty(ResourceProvider.m_LoadingBundleSet);
        Assert.Equal(ChangeState.Add, info.changeState);
    }

    // ---- group updates -------------------------------------------------------------------------------------

    private sealed class UpdateLog
    {
        /// <summary>
        /// Reports in order of arrival as text, such as "size 0" and "completed True", so one
        /// comparison checks their kind, order and number.
        /// </summary>
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Real time of the latest completion or cancel. It starts at -1 because Ended takes any
        /// value from 0 up as an end.
        /// </summary>
        public double EndedAt = -1;

        /// <summary>
        /// Returns without waiting, so the caller has to step frames. A size report leaves EndedAt
        /// alone, and reports after the end are still recorded, which lets a test notice a second
        /// one.
        /// </summary>
        public void Start(string groupId) => ResourceManager.UpdateAssetGroupAsync(groupId,
            size => Calls.Add("size " + size), null,
            ok =>
            {
                Calls.Add("completed " + ok);
                EndedAt = Time.RealtimeSinceStartup;
            },
            () =>
            {
                Calls.Add("canceled");
                EndedAt = Time.RealtimeSinceStartup;
            });

        public bool Ended => EndedAt >= 0;
    }

    [Fact]
    public void An_unchanged_group_reports_size_0_and_success_without_transfers()
    {
        var bed = Bed();
        var infos = ServeGroup("g", ChangeState.Add, "m1", "g1.ab");
        // The client's copy repeats the server's hash, size, CRC and mapping hash "m1", so nothing
        // differs. The bundle file itself is not in the persistent folder: the comparison goes by
        // catalog entries.
        var client = BundleBed.Sub("m1", ("g1.ab", new BundleInfo(infos["g1.ab"].hashCode, infos["g1.ab"].size, ChangeState.Uptodate, BundleLocation.InPersitent, null) { crc = infos["g1.ab"].crc }));
        BundleBed.Write(Directory.CreateDirectory(bed.Bed.PersistentDir).FullName, BundleBed.SubCatalogName("g"), client);
        // The main catalog still lists the group as Add, so it needs a download although the
        // persisted sub catalog already matches.
        Assert.Equal(DownloadStatus.NeedDownload, ResourceManager.GetAssetGroupDownloadStatus("g"));
        var log = new UpdateLog();

        log.Start("g");
        // No frame has run since the start, so the group must be marked within the call itself.
        Assert.Equal(DownloadStatus.Downloading, ResourceManager.GetAssetGroupDownloadStatus("g"));
        bed.Bed.StepUntil(() => log.Ended);

        Assert.Equal(["size 0", "completed True"], log.Calls);
        Assert.Equal(0, bed.Bed.Requests("g1.ab"));
        // Equal mapping hashes spare the mapping fetch as well as the bundle's.
        Assert.Equal(0, bed.Bed.Requests(BundleBed.SubMappingName("g")));
        Assert.Equal(DownloadStatus.Uptodate, ResourceManager.GetAssetGroupDownloadStatus("g"));
        Assert.False(ResourceManager.m_CTSCache.ContainsKey("g"));
    }

    [Fact]
    public void A_failed_fetch_reports_no_sooner_than_one_second_of_real_time_at_time_scale_0()
    {
        var bed = Bed();
        // The client knows this group but the server has no file for it, so the very first fetch,
        // that of the sub catalog, fails.
        bed.Catalog.additionalAssetGroupInfoMap!.Add("absent", new AssetGroupInfo("1", ChangeState.Add));
        // Scaled time now stands still. A delay measured in it would never pass, and StepUntil
        // would run out of frames.
        bed.Bed.World.Time.TimeScale = 0;
        var log = new UpdateLog();
        var started = Time.RealtimeSinceStartup;

        log.Start("absent");
        bed.Bed.StepUntil(() => log.Ended);

        // There is no size report, because the size follows from the sub catalog, which never
        // arrived.
        Assert.Equal(["completed False"], log.Calls);
        Assert.True(log.EndedAt - started >= 1.0, $"ended after {log.EndedAt - started} s");
        Assert.False(ResourceManager.IsAssetGroupDownloading("absent"));
    }

    /// <summary>
    /// The columns are the case name, whether the scripted bundle succeeds, and whether the report
    /// is expected to wait.
    /// </summary>
    public static TheoryData<string, bool, bool> LateFailureCases => new()
    {
        // A failed bundle waits one second of real time; a changed mapping that cannot be fetched reports at once.
        { "bundle fails", false, true },
        { "mapping missing", true, false },
    };

    [Theory]
    [MemberData(nameof(LateFailureCases))]
    public void A_failure_after_the_transfers_waits_one_second_only_for_a_failed_bundle(string name, bool bundleSucceeds, bool waits)
    {
        var bed = Bed(new ScriptedBundleModule());
        ServeGroup("g", ChangeState.Add, "m2", "g1.ab");
        // With no client copy, the mapping with hash "m2" has to be fetched; without its file on
        // the server that fetch fails, which the "mapping missing" case needs.
        File.Delete(Path.Combine(bed.Bed.ServerDir, BundleBed.SubMappingName("g")));
        var scripted = (ScriptedBundleModule)bed.Module;
        var log = new UpdateLog();
        log.Start("g");
        bed.Bed.StepUntil(() => scripted.Downloads.Count == 1);

        // Taken just before the bundle's result, so the difference measured below leaves out the
        // time spent on the sub catalog.
        var reported = Time.RealtimeSinceStartup;
        scripted["g1.ab"].Completed!(bundleSucceeds);
        // Frames a loopback fetch comfortably fits in: 120 of them are two seconds of the world's clock.
        for (var i = 0; i < 120 && !log.Ended; i++)
        {
            // The fetch needs wall time while the world's clock gains 1/60 s a step. With 20 ms a
            // step it has 1.2 s of wall time before one second of the world's clock is over, so a
            // slow fetch is not mistaken for the delay.
            Thread.Sleep(20);
            bed.Bed.Step();
        }

        Assert.Equal(["size " + scripted.Downloads[0].Size, "completed False"], log.Calls);
        // The >= binds tighter than the ==, so this reads "the delay was reached" equals "a delay
        // is expected". "mapping missing" therefore fails if it does wait a second.
        Assert.True(log.EndedAt - reported >= GroupUpdateReport.FailureDelaySeconds == waits, $"{name}: ended after {log.EndedAt - reported} s");
        // A failed bundle ends the update before the mapping is requested; a good one leads to one
        // request, which fails.
        Assert.Equal(bundleSucceeds ? 1 : 0, bed.Bed.Requests(BundleBed.SubMappingName("g")));
        // Nothing was committed: the group still needs its download and the server's catalog stays pending.
        Assert.Equal(DownloadStatus.NeedDownload, ResourceManager.GetAssetGroupDownloadStatus("g"));
        Assert.True(ResourceProvider.TryGetPendingRemoteSubCatalog("g", out _));
    }

    [Fact]
    public void A_cancel_during_the_transfers_reports_one_cancel_and_unmarks_the_group()
    {
        var bed = Bed(new ScriptedBundleModule());
        ServeGroup("g", ChangeState.Add, "m1", "g1.ab", "g2.ab");
        var scripted = (ScriptedBundleModule)bed.Module;
        var log = new UpdateLog();
        log.Start("g");
        bed.Bed.StepUntil(() => scripted.Downloads.Count == 2);
        // Clearing is refused while the group is being updated.
        Assert.False(ResourceManager.ClearAssetGroup("g"));

        ResourceManager.CancelDownloadAssetGroup("g");
        scripted["g1.ab"].Canceled!();
        bed.Bed.StepUntil(() => log.Ended);
        // The first bundle's cancel already ended the update. This late one must add no report,
        // and three more frames give a wrong one time to appear.
        scripted["g2.ab"].Canceled!();
        bed.Bed.Step(3);

        Assert.Equal(["size " + scripted.Downloads.Sum(d => d.Size), "canceled"], log.Calls);
        Assert.False(ResourceManager.IsAssetGroupDownloading("g"));
        Assert.True(ResourceProvider.TryGetPendingRemoteSubCatalog("g", out _));
    }

    [Fact]
    public void A_retry_reuses_the_pending_catalog_and_ClearAssetGroup_makes_the_next_update_download_again()
    {
        var bed = Bed();
        var infos = ServeGroup("g", ChangeState.Add, "m1", "g1.ab");
        var bundleFile = Path.Combine(bed.Bed.ServerDir, "g1.ab");
        // The catalog still lists the bundle, so the update gets as far as the size report and
        // then fails on the transfer.
        File.Move(bundleFile, bundleFile + ".away");
        var first = new UpdateLog();
        first.Start("g");
        bed.Bed.StepUntil(() => first.Ended);
        Assert.Equal(["size " + infos["g1.ab"].size, "completed False"], first.Calls);

        File.Move(bundleFile + ".away", bundleFile);
        var retry = new UpdateLog();
        retry.Start("g");
        bed.Bed.StepUntil(() => retry.Ended);
        Assert.Equal(["size " + infos["g1.ab"].size, "completed True"], retry.Calls);
        // One request over both attempts: the retry took the sub catalog kept as pending by the
        // failed one.
        Assert.Equal(1, bed.Bed.Requests(BundleBed.SubCatalogName("g")));
        Assert.Equal(DownloadStatus.Uptodate, ResourceManager.GetAssetGroupDownloadStatus("g"));
        // The failed attempt may be counted too, so the last check compares with this number and
        // not with a fixed one.
        var requests = bed.Bed.Requests("g1.ab");

        // Status and files must go together. If the persisted sub catalog stayed, the next update
        // would find nothing changed and report size 0.
        Assert.True(ResourceManager.ClearAssetGroup("g"));
        Assert.Equal(DownloadStatus.NeedDownload, ResourceManager.GetAssetGroupDownloadStatus("g"));
        Assert.False(File.Exists(bed.Bed.Persistent("g1.ab")));
        Assert.False(File.Exists(bed.Bed.Persistent(BundleBed.SubCatalogName("g"))));
        Assert.False(File.Exists(bed.Bed.Persistent(BundleBed.SubMappingName("g"))));

        var again = new UpdateLog();
        again.Start("g");
        bed.Bed.StepUntil(() => again.Ended);
        Assert.Equal(["size " + infos["g1.ab"].size, "completed True"], again.Calls);
        Assert.Equal(requests + 1, bed.Bed.Requests("g1.ab"));
        // "0" is the key of the main group, which cannot be cleared this way.
        Assert.False(ResourceManager.ClearAssetGroup("0"));
    }

    [Fact]
    public void Two_updates_of_one_group_report_once_each_and_only_the_current_one_completes()
    {
        var bed = Bed(new ScriptedBundleModule());
        ServeGroup("g", ChangeState.Add, "m1", "g1.ab");
        var scripted = (ScriptedBundleModule)bed.Module;
        var first = new UpdateLog();
        var second = new UpdateLog();
        first.Start("g");
        // Read before the second start, which replaces the source stored under the same key.
        var firstSource = ResourceManager.m_CTSCache["g"];
        second.Start("g");
        var secondSource = ResourceManager.m_CTSCache["g"];
        bed.Bed.StepUntil(() => scripted.Downloads.Count == 2);
        // A second start during a running update is accepted but logged as an error; the message
        // ends with the group id.
        Assert.Contains(bed.Errors, e => e.EndsWith("正在有相同的group在下载: groupIdg", StringComparison.Ordinal));
        // Each update fetches the sub catalog first, so either may reach its bundle download first.
        ScriptedBundleModule.Download DownloadOf(CancellationTokenSource source) =>
            Assert.Single(scripted.Downloads, d => ReferenceEquals(d.Cts, source));

        DownloadOf(firstSource).Completed!(true);
        bed.Bed.StepUntil(() => first.Ended);
        // The first update's bundle succeeded, yet it reports a cancel, because the source stored
        // for the group is now the second one's.
        Assert.Equal("canceled", first.Calls[^1]);
        Assert.True(ResourceManager.IsAssetGroupDownloading("g")); // the second still runs

        DownloadOf(secondSource).Completed!(true);
        bed.Bed.StepUntil(() => second.Ended);
        bed.Bed.Step(3);
        Assert.Equal("completed True", second.Calls[^1]);
        // Two calls each: the size and one end.
        Assert.Equal(2, first.Calls.Count);
        Assert.Equal(2, second.Calls.Count);
        Assert.False(ResourceManager.IsAssetGroupDownloading("g"));
    }

    [Fact]
    public void A_throwing_completion_callback_is_logged_and_not_reported_again()
    {
        var bed = Bed();
        var infos = ServeGroup("g", ChangeState.Add, "m1", "g1.ab");
        var calls = 0;
        // The cancel callback adds 100 so that a wrong second report is recognisable: 1 is a
        // single completion, while 101 would be a completion followed by a cancel.
        ResourceManager.UpdateAssetGroupAsync("g", null, null, _ =>
        {
            calls++;
            throw new InvalidOperationException("script bug");
        }, () => calls += 100);
        bed.Bed.StepUntil(() => calls > 0);
        // 90 frames are 1.5 s of the world's clock, longer than the one-second failure delay, so a
        // delayed second report would have arrived by now.
        bed.Bed.Step(90);

        Assert.Equal(1, calls);
        Assert.Single(bed.Errors, e => e.Contains("script bug", StringComparison.Ordinal));
        GC.KeepAlive(infos);
    }
}
