/*
 * Tests the path of a load request from asset path to completed handle, and the reference counts
 * that decide when a bundle is unloaded. A test registers bundles through LoadBed, starts
 * requests, steps frames until the callbacks have run, then checks the handle together with the
 * static cache, lock sets and loading counter of ResourceProvider. A successful handle holds
 * references on its bundles until it is released, so most checks depend on the exact order of
 * loads and releases. Failure cases check that locks and counters return to empty.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Host.Tests.bundles.modules;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;

namespace Host.Tests.bundles.loading;

/// <summary>
/// The cache, lock sets and counter are static, so these tests must not overlap with others that
/// use them; the shared collection keeps them sequential.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadPipelineTests : IDisposable
{
    private readonly LoadBed _bed = new(server: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_path_the_mapping_lacks_fails_and_changes_nothing()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        var handle = _bed.LoadNow("Assets/missing.txt");

        Assert.Equal(AsyncOperationStatus.Failed, handle.m_Status);
        Assert.Null(handle.Result);
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
        Assert.Empty(ResourceProvider.m_LoadingAssetGroupSet);
        Assert.Empty(ResourceProvider.m_LoadingBundleSet);
        Assert.Equal(0, ResourceProvider.LoadingAssetsCount);
        // An unknown path is reported through the handle's status alone and logs no error.
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void Two_requests_for_one_bundle_in_one_frame_load_it_once_and_unload_at_the_second_release()
    {
        _bed.AddMain("a.ab", "Assets/a1.txt", "Assets/a2.txt");
        // Load does not step a frame, so both requests are pending on the same bundle before
        // either can finish.
        var first = _bed.Load("Assets/a1.txt");
        var second = _bed.Load("Assets/a2.txt");
        _bed.Bed.StepUntil(() => first.Count + second.Count == 2);

        var resource = LoadBed.Cached("a.ab");
        Assert.Equal(2, resource.referenceCount);
        Assert.Empty(_bed.Errors); // the engine refuses and logs a second load of one file
        Assert.Equal("Assets/a1.txtv1", Assert.IsType<TextAsset>(first[0].Result).Text);
        Assert.Equal("Assets/a2.txtv1", Assert.IsType<TextAsset>(second[0].Result).Text);
        // Taken now because the cache entry is gone after the last release, and the unloaded state
        // is read from this object.
        var bundle = resource.bundle!;

        first[0].Release();
        Assert.True(bundle.IsLoaded);
        second[0].Release();
        Assert.False(bundle.IsLoaded);
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
    }

    [Fact]
    public void Requests_one_after_another_each_get_their_own_outcome_and_holds()
    {
        // Each request's start and lookup run in pooled boxes, so every request here reuses those of the one before,
        // a failed one included.
        _bed.AddMain("a.ab", "Assets/a1.txt", "Assets/a2.txt");
        _bed.AddMain("b.ab", "Assets/b1.txt");
        // Successes and failures alternate, so state left over from a failed request would show up
        // in the next result, and the repeated a1 path checks a bundle that is already cached.
        var paths = new[] { "Assets/a1.txt", "Assets/missing.txt", "Assets/b1.txt", "Assets/a2.txt", "Assets/missing.txt", "Assets/a1.txt" };

        var handles = paths.Select(path => _bed.LoadNow(path)).ToArray();

        Assert.Equal(
            ["Assets/a1.txtv1", null, "Assets/b1.txtv1", "Assets/a2.txtv1", null, "Assets/a1.txtv1"],
            handles.Select(h => (h.Result as TextAsset)?.Text));
        Assert.Equal(
            [AsyncOperationStatus.Succeeded, AsyncOperationStatus.Failed, AsyncOperationStatus.Succeeded, AsyncOperationStatus.Succeeded,
                AsyncOperationStatus.Failed, AsyncOperationStatus.Succeeded],
            handles.Select(h => h.m_Status));
        // A failed lookup holds no bundle. The requests at positions 0, 3 and 5 each hold a.ab and
        // the one at position 2 holds b.ab, which gives the counts 3 and 1 below.
        Assert.Equal([1, 0, 1, 1, 0, 1], handles.Select(h => ((LoadAssetOp)h).depBundleResources.Count));
        Assert.Equal(3, LoadBed.Cached("a.ab").referenceCount);
        Assert.Equal(1, LoadBed.Cached("b.ab").referenceCount);
        Assert.Equal(0, ResourceProvider.LoadingAssetsCount);
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void Cached_uncached_and_dependent_loads_complete_in_their_frames()
    {
        _bed.AddMain("dep.ab", "Assets/dep.txt");
        _bed.AddMain("main.ab", [new DependencyBundle("dep.ab", "0")], "Assets/main.txt");
        _bed.AddMain("solo.ab", "Assets/solo.txt");
        var warm = _bed.LoadNow("Assets/solo.txt"); // bundle and asset now cached

        // Returns how many frames passed between the request and its callback: started in frame
        // 100 and completed in frame 101, it gives 1. The start value -1 means not done, because a
        // frame count is never negative.
        long Frame(string path)
        {
            var start = Time.FrameCount;
            long done = -1;
            ResourceManager.LoadAssetAsync(path, _ => done = Time.FrameCount);
            // The bundle opens on a worker; on a busy machine that can take many frames.
            _bed.Bed.StepUntil(() => done >= 0, what: path);
            return done - start;
        }

        Assert.Equal(1, Frame("Assets/solo.txt")); // group lock at the next update, then everything at once
        Assert.True(Frame("Assets/dep.txt") >= 2); // the bundle lock is tested a frame later
        // Unloads everything, since the handle from the previous measurement was not released and
        // dep.ab would otherwise still be cached and shorten the next load.
        LoadBed.ResetPipeline();
        Assert.True(Frame("Assets/main.txt") >= 3); // the main bundle's lock only after its dependency loaded
        // After the reset the main request is the sole holder of both bundles, so each count is 1.
        Assert.Equal(1, LoadBed.Cached("dep.ab").referenceCount);
        Assert.Equal(1, LoadBed.Cached("main.ab").referenceCount);
        // Keeps the first handle reachable for the whole test, so the garbage collector cannot
        // take it while the frames are measured.
        GC.KeepAlive(warm);
    }

    [Fact]
    public void A_silent_request_leaves_IsLoadingAnyAsset_false_and_a_counted_one_sets_it_until_completion()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        var silent = _bed.Load("Assets/a.txt", silent: true);
        // Checked before any frame has run, while the request is certainly still pending, and
        // again after it completes.
        Assert.False(ResourceManager.IsLoadingAnyAsset());
        _bed.Bed.StepUntil(() => silent.Count > 0);
        Assert.False(ResourceManager.IsLoadingAnyAsset());

        var counted = _bed.Load("Assets/a.txt");
        Assert.True(ResourceManager.IsLoadingAnyAsset());
        _bed.Bed.StepUntil(() => counted.Count > 0);
        Assert.False(ResourceManager.IsLoadingAnyAsset());
        // Being silent affects the loading counter, not ownership: neither handle was released, so
        // both references count.
        Assert.Equal(2, LoadBed.Cached("a.ab").referenceCount);
    }

    [Fact]
    public void A_failed_dependency_fails_the_request_and_its_release_frees_the_dependencies()
    {
        _bed.AddMain("dep.ab", "Assets/dep.txt");
        // The bundle nowhere.ab is in no catalog. The valid dependency is listed first, so there
        // is something loaded for the failed request to hold.
        _bed.AddMain("main.ab", [new DependencyBundle("dep.ab", "0"), new DependencyBundle("nowhere.ab", "0")], "Assets/main.txt");

        var handle = _bed.LoadNow("Assets/main.txt");

        Assert.Equal(AsyncOperationStatus.Failed, handle.m_Status);
        // The main bundle is not cached when a dependency fails, yet dep.ab stays loaded until the
        // failed handle is released.
        Assert.False(ResourceProvider.m_AssetBundleCache.ContainsKey("main.ab"));
        var dep = LoadBed.Cached("dep.ab").bundle!;
        handle.Release();
        Assert.False(dep.IsLoaded);
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
        Assert.Empty(ResourceProvider.m_LoadingBundleSet);
    }

    [Fact]
    public void A_sub_asset_request_takes_the_last_match_and_a_missing_name_fails_but_still_frees_its_bundle()
    {
        // A 4 by 4 texture with two 2 by 2 sprites, so one path leads to several objects that must
        // be told apart by name.
        var writer = new AssetBundleWriter("ui.ab").AddTexture("Assets/ui/coin.png", LoadBed.Png(4, 4),
            [new SpriteDefinition("coin", new Rect(0, 0, 2, 2)), new SpriteDefinition("gem", new Rect(2, 2, 2, 2))]);
        var info = LoadBed.Write(_bed.Bed.PackageDir, writer, ChangeState.Uptodate, BundleLocation.InPackage);
        _bed.Catalog.mainBundleInfoMap!.Add("ui.ab", info);
        _bed.MainMapping.assetMapping!.Add("Assets/ui/coin.png", "ui.ab");

        // The texture itself is named "coin" too; the sprite comes after it in the engine's list.
        var coin = _bed.LoadNow("Assets/ui/coin.png[coin]:coin");
        // The key has the form path[subKey]:name. This one splits into "Assets/ui/coin.png",
        // "coin" and "coin", as the tuple check below confirms.
        Assert.Equal(AsyncOperationStatus.Succeeded, coin.m_Status);
        Assert.IsType<Sprite>(coin.Result);
        var op = Assert.IsType<LoadAssetOp>(coin);
        Assert.Equal(("Assets/ui/coin.png", "coin", "coin"), (op.m_AssetPath, op.m_SubKey, op.m_AssetName));

        // The path is valid, so the bundle is found and held; just the name lookup fails.
        var none = _bed.LoadNow("Assets/ui/coin.png[x]:nothing");
        Assert.Equal(AsyncOperationStatus.Failed, none.m_Status);
        Assert.Null(none.Result);
        // Releasing the successful handle first leaves the failed one as the last holder, so the
        // unload below is proved to come from its release.
        coin.Release();
        var bundle = LoadBed.Cached("ui.ab").bundle!;
        none.Release();
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void Retain_adds_a_hold_and_a_release_beyond_the_references_is_ignored_with_a_warning()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        _bed.AddMain("b.ab", "Assets/b.txt");
        var handle = _bed.LoadNow("Assets/a.txt");
        var other = _bed.LoadNow("Assets/b.txt");
        var bundle = LoadBed.Cached("a.ab").bundle!;

        // The count goes from 1 to 2 with Retain, back to 1 with the first release, and to 0 with
        // the second, which unloads the bundle.
        handle.Retain();
        handle.Release();
        Assert.True(bundle.IsLoaded);
        handle.Release();
        Assert.False(bundle.IsLoaded);

        // Puts a new entry under the same bundle name with a count of 1. The surplus release of
        // the old handle must not lower it.
        var reloaded = _bed.LoadNow("Assets/a.txt");
        handle.Release(); // a third release of a handle that owned two references
        Assert.Equal(1, LoadBed.Cached("a.ab").referenceCount);
        Assert.True(LoadBed.Cached("a.ab").bundle!.IsLoaded);
        Assert.Single(_bed.Warnings, w => w.Contains("released more often", StringComparison.Ordinal));
        GC.KeepAlive(other);
        GC.KeepAlive(reloaded);
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_with_the_final_status()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        var calls = 0;
        AsyncOperationStatus seen = default;
        ResourceManager.LoadAssetAsync("Assets/a.txt", h =>
        {
            calls++;
            seen = h.m_Status;
            throw new InvalidOperationException("script bug");
        });
        _bed.Bed.StepUntil(() => calls > 0);
        // StepUntil stops at the first call, so these extra frames give a wrong second call the
        // chance to happen.
        _bed.Bed.Step(5);

        Assert.Equal(1, calls);
        Assert.Equal(AsyncOperationStatus.Succeeded, seen);
        var error = Assert.Single(_bed.Errors);
        Assert.StartsWith("[VozavivozoRaduziRedadi]AsyncOperationBase Error: [", error);
        Assert.Contains("script bug", error);
        // The counter must come back to 0 even though the callback threw, or IsLoadingAnyAsset
        // would stay true.
        Assert.Equal(0, ResourceProvider.LoadingAssetsCount);
    }

    [Fact]
    public void An_invalid_main_mapping_fails_the_request_and_frees_the_group()
    {
        // Removes the mapping the bed installed, so the lookup fails after the request has
        // started.
        _bed.Module.MainGroupResouceMapping = null;
        var handle = _bed.LoadNow("Assets/a.txt");
        Assert.Equal(AsyncOperationStatus.Failed, handle.m_Status);
        // An entry left in this set would mark the group as still being loaded.
        Assert.Empty(ResourceProvider.m_LoadingAssetGroupSet);
        Assert.Contains(_bed.Errors, e => e.Contains("main group resource mapping is invalid!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_after_ClearCache_never_evicts_the_newer_load()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        var old = _bed.LoadNow("Assets/a.txt");
        // Clears the cache while the old handle still counts itself as a holder of the removed
        // entry.
        Assert.True(_bed.Bed.Run(() => _bed.Assets.Clear()));
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
        Assert.False(ResourceManager.IsLoadingAnyAsset());

        var fresh = _bed.LoadNow("Assets/a.txt");
        var current = LoadBed.Cached("a.ab");
        // The old handle refers to the earlier entry under the same name. The release is reported
        // as an error, and the entry of the fresh load keeps its place and its bundle.
        old.Release();

        Assert.Same(current, LoadBed.Cached("a.ab"));
        Assert.True(current.bundle!.IsLoaded);
        Assert.Contains(_bed.Errors, e => e.Contains("bundle[a.ab] have been removed incorrectly", StringComparison.Ordinal));
        fresh.Release();
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
    }

    [Fact]
    public void ClearCache_waits_for_a_bundle_load_and_the_count_never_falls_below_zero()
    {
        _bed.AddMain("a.ab", "Assets/a.txt");
        var done = _bed.Load("Assets/a.txt");
        // Started with the load still pending, so the two overlap and StepUntil has to drive both
        // to their end.
        var clear = _bed.Assets.Clear();
        _bed.Bed.StepUntil(() => clear.IsCompleted && done.Count > 0);

        Assert.Single(done);
        Assert.Empty(ResourceProvider.m_AssetBundleCache); // cleared after the load let go of its lock
        // If the clear set the counter to 0 and the finishing load then lowered it, the result
        // would be -1.
        Assert.Equal(0, ResourceProvider.LoadingAssetsCount);
    }
}
