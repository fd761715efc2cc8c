/*
 * Runs the start-up in a BootBed and checks which path it took. A test prepares the bed while the
 * entry is still inactive, by changing the gateway's reply, a server fault, the package or the
 * entry's mode, and then boots it. The analytics events tell the update path from the unchanged
 * one, the bundle server's request counts tell downloads from local copies, and files in the data
 * folder show what was cached. Tests that expect a failure call Activate and wait for an event,
 * because Boot waits for the scripts to start.
 */
using System.Text.Json;
using DevServer;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.boot;

/// <summary>The whole start-up against loopback servers over the built sample content, from the first frame to GameMain.Start().</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootSequenceTests(SampleContent content) : IClassFixture<SampleContent>
{
    [Fact]
    public void A_fresh_install_boots_from_the_package_copy_to_the_scripts()
    {
        using var bed = new BootBed(content);
        bed.Boot();

        // The exact sequence also proves the unchanged path, since a HotFixStart would appear in
        // it. ErrorMessage events are left out of the comparison.
        Assert.Equal(["AppStart", "StartConnectVersion", "ConnectVersionSuccess", "GraphicsDevice"], bed.EventNames.Where(n => n != "ErrorMessage"));
        Assert.Empty(bed.Errors);
        Assert.Equal(0, bed.Bundles.Statistics.Get("/Android/lua").Requests); // the package copy served the scripts
        Assert.Equal(0.71f, bed.Launch.loadingTarget);
        Assert.Equal(bed.Bundles.ContentAddress.ToString(), bed.Entry.hotUpdateUrl);
        Assert.Equal($"http://127.0.0.1:{bed.GatewayHost.Port}/game", bed.Entry.GameServerUrl);
        Assert.Equal($"ws://127.0.0.1:{bed.GatewayHost.Port}/talk", bed.Entry.WebSocketUrl);
        Assert.Equal("1.0.0", bed.Entry.ResourceVersion);
        Assert.False(bed.Entry.NeedUpdate);
        Assert.NotNull(PbUtils.PbBytes);

        var body = Assert.Single(bed.Gateway.Bodies);
        using var json = JsonDocument.Parse(body);
        // Compares names and their order, so an added, missing or moved field in the request fails
        // here.
        Assert.Equal(["platform", "version", "deviceId"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Android", json.RootElement.GetProperty("platform").GetString());
        Assert.NotEqual("", json.RootElement.GetProperty("deviceId").GetString());
    }

    [Fact]
    public void A_changed_build_downloads_its_bundles_and_the_next_boot_takes_the_unchanged_path()
    {
        // Owned by the test and not by a bed, so that what the first boot downloads is still there
        // for the second.
        using var data = new TempFolder("boot-data-");
        // The block disposes the first bed before the second is created, as both use the same
        // static state.
        using (var first = new BootBed(content, data.Path, content.ChangedServer))
        {
            first.Boot();
            Assert.Contains("changed content started", first.Lines);
            Assert.Single(first.Events("HotFixStart"));
            Assert.Single(first.Events("HotFixEnd"));
            Assert.Equal(1, first.Bundles.Statistics.Get("/Android/lua").Requests);
            Assert.Equal(0, first.Bundles.Statistics.Get("/Android/fonts").Requests); // unchanged bundles stay in the package copy
            Assert.Empty(first.Errors);
        }

        // The first boot must leave the remote hash and catalog here, because the second boot
        // compares against them to find that nothing changed.
        var persistent = Path.Combine(data.Path, "ZevorCachingV2", "Assetbundles");
        Assert.Equal(File.ReadAllText(Path.Combine(content.ChangedServer, "MainCatalog.hash")),
            File.ReadAllText(Path.Combine(persistent, "MainCatalog.hash")));
        Assert.True(File.Exists(Path.Combine(persistent, "MainCatalog.data")));

        using var second = new BootBed(content, data.Path, content.ChangedServer);
        second.Boot();
        Assert.Contains("changed content started", second.Lines);
        Assert.DoesNotContain("HotFixStart", second.EventNames);
        Assert.DoesNotContain("HotFixEnd", second.EventNames);
        // The second bed has its own server with its own count, so 0 means that the changed
        // scripts came from the data folder.
        Assert.Equal(0, second.Bundles.Statistics.Get("/Android/lua").Requests);
    }

    [Fact]
    public void A_changed_hash_without_changes_sets_every_flag_at_once_and_caches_the_remote_catalog()
    {
        using var bed = new BootBed(content);
        // Only the hash differs, while the server still holds the same build as the package. The
        // update path therefore runs but finds nothing to download, and the gateway's hash text is
        // what gets stored.
        bed.Gateway.Reply = new GatewayReply { HotHash = "another build" };
        bed.Boot();

        Assert.Single(bed.Events("HotFixStart"));
        Assert.Single(bed.Events("HotFixEnd"));
        Assert.Equal("another build", File.ReadAllText(Path.Combine(bed.DataRoot, "ZevorCachingV2", "Assetbundles", "MainCatalog.hash")));
        Assert.Equal(0, bed.Bundles.Statistics.Get("/Android/lua").Requests);
    }

    [Fact]
    public void Local_mode_never_asks_the_gateway_on_its_first_start()
    {
        using var bed = new BootBed(content);
        // Must be set before Boot, while the entry is still inactive.
        bed.Entry.ResourceServerMode = ResourceServer.Local;
        bed.Boot();

        Assert.Empty(bed.Gateway.Bodies);
        Assert.DoesNotContain("StartConnectVersion", bed.EventNames);
        Assert.Equal("dummy", bed.Entry.ResourceVersion);
        Assert.Null(bed.Entry.GameServerUrl);
    }

    [Fact]
    public void A_check_hides_the_windows_first()
    {
        using var bed = new BootBed(content);
        // Opened by hand, because BootBed creates both windows hidden and the check would
        // otherwise prove nothing.
        bed.UpdateWindow.SetActive(true);
        bed.FixWindow.SetActive(true);
        bed.Boot();
        Assert.False(bed.UpdateWindow.ActiveSelf);
        Assert.False(bed.FixWindow.ActiveSelf);
    }

    [Fact]
    public void Restart_rebuilds_the_lua_environment_and_starts_the_game_again_ten_times_without_growing()
    {
        using var bed = new BootBed(content);
        bed.Boot();
        // Kept so that the end of the test can show that the first environment was disposed and
        // not just replaced.
        var firstEnv = LuaManager.Instance.GetLuaEnv()!;
        var objects = CountSceneObjects(bed);

        // The first boot is run 1, so runs 2 to 11 are the ten restarts. Each pass waits for the
        // screen of the run before it, so in run 2 one "lobby ready" line must be present before
        // the button is pressed.
        for (var run = 2; run <= 11; run++)
        {
            // The sample's restart button, once its screen is whole: the game's own root goes with its handles, then
            // the host restarts.
            bed.StepUntil(() => bed.Lines.Count(l => l == "lobby ready") == run - 1, $"the screen of run {run - 1}");
            bed.LoadBar.isLoadingFinished = true; // as a finished bar is; the restart resets it
            SceneObject.Find("RestartButton")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Null(SceneObject.Find("GameRoot"));
            bed.StepUntil(() => bed.Starts == run, $"start {run}");
            Assert.False(bed.LoadBar.IsLoadingFinished());
            // Compared after every restart with the count from the first boot, so even one object
            // left behind fails at the run that leaked it.
            Assert.Equal(objects, CountSceneObjects(bed));
            // Every load handle of the hand-over was released; the bundles the sample's screen holds and the quality
            // settings (loaded for the whole run) stay.
            Assert.Empty(ResourceProvider.m_AssetBundleCache.Keys.Except(["fonts", "ui_common", "lobby_art", "quality"]));
        }

        // One request for the first boot and one for each of the ten restarts, so a restart
        // repeats the version check.
        Assert.Equal(11, bed.Gateway.Bodies.Count);
        Assert.True(firstEnv.IsDisposed);
        Assert.True(LuaManager.Instance.HasGameStart);
        // The module is loaded once per run, which shows that no restart reused the modules of the
        // previous environment.
        Assert.Equal(11, bed.Lines.Count(l => l == "Common.Main loaded"));
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Counts every object in the living root trees, inactive ones included, as the walk doesn't
    /// look at the active state. A root with two childless children counts as 3.
    /// </summary>
    private static int CountSceneObjects(BootBed bed)
    {
        static int Count(Transform t)
        {
            var n = 1;
            for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
            return n;
        }
        return bed.World.Scene.Roots.Where(EngineObject.IsAlive).Sum(r => Count(r.Transform));
    }

    [Fact]
    public void A_bundle_that_fails_its_check_is_downloaded_again_on_the_retry()
    {
        // The changed build is needed here: with the unchanged one the scripts come from the
        // package copy and the faulty bundle would never be requested.
        using var bed = new BootBed(content, serverSource: content.ChangedServer);
        bed.Bundles.Faults.Set("/Android/lua", DevServer.Fault.WrongBytes());
        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");
        Assert.Equal(6, bed.Events("HotFixRetry")[0]["reason"]);

        // Removed only after the first retry event, so at least one download has failed its check
        // by then and a later one can succeed.
        bed.Bundles.Faults.Clear("/Android/lua");
        bed.StepUntil(() => bed.Starts == 1, "GameMain.Start()");
        Assert.Contains("changed content started", bed.Lines);
        // A lower bound, because further attempts may fail before the fault is cleared. At least
        // one bad and one good transfer are certain.
        Assert.True(bed.Bundles.Statistics.Get("/Android/lua").Requests >= 2);
        Assert.Single(bed.Events("HotFixEnd"));
    }

    public static TheoryData<string, int> MissingPackageFiles => new()
    {
        { "MainCatalog.data", 5 },
        { "MainAssetGroup.mp", 3 },
    };

    [Theory]
    [MemberData(nameof(MissingPackageFiles))]
    public void On_the_unchanged_path_a_client_catalog_or_mapping_that_cannot_be_loaded_goes_to_the_retry_policy(string file, int reason)
    {
        // The package is copied before a file is deleted from it, since the fixture's own copy
        // serves the other tests too.
        using var package = new TempFolder("boot-package-");
        Repo.CopyTree(content.PackageRoot, package.Path);
        File.Delete(Path.Combine(package.Path, "Assetbundles", "Android", file));
        using var bed = new BootBed(content, packageRoot: package.Path);
        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");

        // Assert.True is used for its message, which names the missing file. Equals on the boxed
        // value holds only for an int of the same value, and gives false for null.
        Assert.True(reason.Equals(bed.Events("HotFixRetry")[0]["reason"]), file);
        Assert.DoesNotContain("HotFixStart", bed.EventNames);
        // The boot has not reached the scripts when the first retry is reported.
        Assert.Equal(0, bed.Starts);
    }
}
