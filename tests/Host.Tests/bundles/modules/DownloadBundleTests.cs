/*
 * Exercises bundle downloads of AssetBundleModule: a single bundle through DownloadBundleAsync and
 * a table of changes through DownloadOrRemoveChangedBundlesAsync. Results arrive in callbacks, so
 * the tests collect them in lists and let the bed step until one has arrived, then check files,
 * requests or cancellation.
 */
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.modules;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// downloads go through the static ResourceManager.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DownloadBundleTests : IDisposable
{
    private readonly BundleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_sub_group_download_marks_the_client_sub_catalog_and_writes_it()
    {
        _ = _bed.Server;
        var info = BundleBed.WriteBundle(_bed.ServerDir, "g.ab", 4096, 5, ChangeState.Add, BundleLocation.Remote);
        // The sub catalog exists only in the package folder; the copy read back from the
        // persistent folder must therefore have been written by the download.
        BundleBed.Write(_bed.PackageDir, BundleBed.SubCatalogName("g"), BundleBed.Sub("m", ("g.ab", info)));
        var module = _bed.NewModule();
        var outcome = new List<bool>();

        module.DownloadBundleAsync(new CancellationTokenSource(), "g.ab", info.size, info.crc, "g", null, null, null, outcome.Add, null,
            cacheSubCatalog: true);
        _bed.StepUntil(() => outcome.Count > 0, what: "download");

        Assert.Equal([true], outcome);
        Assert.True(File.Exists(_bed.Persistent("g.ab")));
        var written = Assert.IsType<SubCatalog>(ObjectDeserializer.DeserializeSync(_bed.Persistent(BundleBed.SubCatalogName("g"))));
        Assert.Equal((ChangeState.Uptodate, BundleLocation.InPersitent), (written.bundleInfoMap!["g.ab"].changeState, written.bundleInfoMap["g.ab"].bundleLocation));
    }

    [Fact]
    public void An_unsafe_bundle_name_fails_at_once_without_a_request()
    {
        _ = _bed.Server;
        var module = _bed.NewModule();
        var outcome = new List<bool>();
        module.DownloadBundleAsync(null, "../escape", 1, 0, "0", null, null, null, outcome.Add, null);
        // There is no stepping before this check, so the failure has to be reported before the
        // call returns.
        Assert.Equal([false], outcome);
        Assert.Equal(0, _bed.Server.Statistics.TotalRequests);
    }

    [Fact]
    public void A_failed_transfer_ends_the_update_with_one_failure()
    {
        _ = _bed.Server;
        var good = BundleBed.WriteBundle(_bed.ServerDir, "good.ab", 2048, 6, ChangeState.Add, BundleLocation.Remote);
        // This entry is in the table but has no file on the server, which makes its transfer fail
        // beside a good one.
        var missing = new BundleInfo("m", 100, ChangeState.Add, BundleLocation.Remote, null) { crc = 1 };
        var table = new BundleInfoDictionary { ["good.ab"] = good, ["missing.ab"] = missing };
        var module = _bed.NewModule();
        module.MainCatalogRemote = new MainCatalog(table, null);
        var calls = new List<string>();
        var cts = new CancellationTokenSource();

        module.DownloadOrRemoveChangedBundlesAsync(cts, table, true, null, "0", null, ok => calls.Add("completed " + ok), () => calls.Add("cancel"));
        _bed.StepUntil(() => calls.Count > 0, what: "update ended");
        // Waiting on until the queue is idle gives a late second callback the chance to show up in
        // the list.
        _bed.StepUntil(() => !Kavrogame.Addresssables.ResourceManager.DownloaderModule.IsProcessing, what: "queue idle");

        Assert.Equal(["completed False"], calls);
        // The test never cancels the source itself, so the failed update must have done it; a
        // caller cannot reuse that source afterwards.
        Assert.True(cts.IsCancellationRequested);
    }
}
