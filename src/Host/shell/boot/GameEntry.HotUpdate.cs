/*
 * Checks the local content against the hash from the gateway's reply, downloads what changed and
 * ends in InitConfig. CheckUpdateAsync runs the steps in order, each through Step, and hands a
 * changed catalog to HotFixAsync. There the main group's bundles download alongside the mapping
 * files, and both sides meet at a wait on three completion flags. Two of the flags belong to the
 * UpdateCheck, while isMainGroupBundleUptodate is a field that successive checks share. Failures
 * pass through Report to ShowReconnect, which cancels the newest check's token and starts over at
 * ConnectGatway.
 */
using Engine.Diagnostics;
using Engine.Tasks;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.Module;

namespace Kavrogame;

// The hot-update check and the retry policy.
public sealed partial class GameEntry
{
    /// <summary>Automatic retries before the reconnect panel is shown.</summary>
    public const int MaxAutomaticRetries = 3;

    /// <summary>Wait before an automatic retry, in scaled seconds.</summary>
    public const double RetryDelaySeconds = 2.0;

    // The newest check; the bookkeeping and the bundle update report to the check they belong to.
    private UpdateCheck? _check;

    /// <summary>Starts the check of the content against <paramref name="hash"/> on the bundle server at <paramref name="url"/>; returns at once.</summary>
    public void CheckUpdate(string url, string? hash) => CheckUpdateAsync(url, hash).Forget();

    /// <summary>
    /// Every early return follows a failure that is already reported, or a wait that a retry has
    /// cancelled, so nothing more is scheduled here. InitConfig is reached only when all steps
    /// succeed. Both module fields must be set before the call.
    /// </summary>
    private async Task CheckUpdateAsync(string url, string? hash)
    {
        if (UpdateWindow is { ActiveSelf: true }) UpdateWindow.SetActive(false);
        if (serverFixedWindow is { ActiveSelf: true }) serverFixedWindow.SetActive(false);
        // Each check gets its own source. ShowReconnectAsync cancels whatever _token holds at that
        // moment, and the check keeps its own reference for its wait.
        _token = new CancellationTokenSource();
        var check = new UpdateCheck(_token);
        _check = check;
        AddressablesConfig.ServerAddress = url;
        ResourceManager.PrepareModules(assetModule!, assetBundleModule!);
        // The local keeps the whole check on one module, even if the field is replaced during an
        // await.
        var module = assetBundleModule!;
        SetLoadingTarget(0.1f);

        var (ok, changed) = await Step(check, ConnectFailReason.MainCatalogFailed, () => module.CheckIfMainCatalogChanged(hash));
        if (!ok) return;
        if (changed)
        {
            if (!await HotFixAsync(check, module)) return;
        }
        else
        {
            module.CacheMainCatalogHash(false);
            // A false result here would otherwise leave the loading screen waiting for ever.
            var (catalogRan, catalogLoaded) = await Step(check, ConnectFailReason.MainCatalogFailed, module.LoadMainCatalogClient);
            if (!catalogRan) return;
            if (!catalogLoaded)
            {
                Report(check, ConnectFailReason.MainCatalogFailed, "the client's main catalog could not be loaded");
                return;
            }
            var (mappingRan, mappingLoaded) = await Step(check, ConnectFailReason.MainResourceMappingFailed, module.LoadMainGroupMappingFile);
            if (!mappingRan) return;
            if (!mappingLoaded)
            {
                Report(check, ConnectFailReason.MainResourceMappingFailed, "the main group's mapping could not be loaded");
                return;
            }
        }

        // Both paths meet here. InitConfig itself decides whether a repeated check may run it
        // again.
        SetLoadingTarget(0.71f);
        InitConfig();
    }

    /// <summary>The changed-hash path; true when the changed content is in place.</summary>
    private async Task<bool> HotFixAsync(UpdateCheck check, IAssetBundleModule module)
    {
        Track("HotFixStart");
        launchLoading?.ShowInitTips();
        SetLoadingTarget(0.2f);

        var (ran, downloaded) = await Step(check, ConnectFailReason.MainCatalogFailed, module.DownloadMainCatalog);
        if (!ran) return false;
        // Step reports only exceptions, so a plain false result has to be reported here.
        if (!downloaded)
        {
            Report(check, ConnectFailReason.MainCatalogFailed, "the main catalog could not be downloaded");
            return false;
        }
        SetLoadingTarget(0.3f);

        var (compared, compare) = await Step(check, ConnectFailReason.MainCatalogFailed, ResourceManager.CompareMainCatalogBetweenClientAndRemote);
        if (!compared) return false;

        // The flags are lowered before StartHotUpdate, whose callback raises the first one.
        // Lowering them afterwards could wipe out a finished result and leave the wait below
        // without an end.
        isMainGroupBundleUptodate = false;
        check.isMainGroupMappingFileUptodate = false;
        check.isForceUpdateSubAssetGroupMappingFileUptodate = false;

        if (compare.isMainGroupBundleChanged)
        {
            if (launchLoading is not null) launchLoading.hotFixSize = compare.downloadSize;
            // Not awaited: the bundles download while the mapping and sub group steps go on, and
            // the outcome arrives through isMainGroupBundleUptodate.
            StartHotUpdate(check);
            if (compare.isMappingFileChanged)
            {
                var (mappingRan, mapping) = await Step(check, ConnectFailReason.MainResourceMappingFailed, () => module.DownloadMappingFile("0"));
                if (!mappingRan) return false;
                check.isMainGroupMappingFileUptodate = mapping is not null;
                // The method goes on after this report. The flag stays false, so the wait below
                // cannot complete and ends when the retry cancels it.
                if (mapping is null) Report(check, ConnectFailReason.MainResourceMappingFailed, "the main group's mapping could not be downloaded");
            }
            else
            {
                check.isMainGroupMappingFileUptodate = true;
            }
        }
        else
        {
            isMainGroupBundleUptodate = true;
            check.isMainGroupMappingFileUptodate = true;
        }

        if (!compare.isSubGroupAddedOrChanged || ForceUpdateCatalogSubAssetGroupList.Count == 0)
        {
            // No forced sub group records a result, so an empty list counts as up to date, as the unchanged case does.
            check.isForceUpdateSubAssetGroupMappingFileUptodate = true;
        }
        else
        {
            var ids = ForceUpdateCatalogSubAssetGroupList.ToArray();
            // Each group yields two results, one for its mapping file and one for its sub catalog,
            // so three groups make six.
            check.toUpdateCount = 2 * ids.Length;
            check.finishedCount = check.unfinishedCount = 0;
            foreach (var id in ids)
            {
                var (mappingRan, mapping) = await Step(check, ConnectFailReason.SubGroupMappingFailed, () => module.DownloadMappingFile(id));
                // An exception leaves without recording a result because Step has already reported
                // it. Only a null result is counted as unfinished.
                if (!mappingRan) return false;
                RecordSubGroupResult(check, mapping is not null);
                var (subRan, sub) = await Step(check, ConnectFailReason.SubGroupMappingFailed, () => module.DownloadSubCatalog(id, true));
                if (!subRan) return false;
                RecordSubGroupResult(check, sub is not null);
            }
        }

        if (compare.toDeleteGroupIdList is { } toDelete)
        {
            // The deletion is synchronous and is wrapped in a step only so that an exception
            // reaches the retry policy; the returned true carries no information.
            var (deleted, _) = await Step(check, ConnectFailReason.MainCatalogFailed, () =>
            {
                ResourceManager.DeleteAdditionalGroups(toDelete);
                return Task.FromResult(true);
            });
            if (!deleted) return false;
        }

        try
        {
            // A failed download never raises its flag, so after a failure this wait ends only
            // through the check's token.
            await Frames.WaitUntil(
                () => isMainGroupBundleUptodate && check.isMainGroupMappingFileUptodate && check.isForceUpdateSubAssetGroupMappingFileUptodate,
                check.Token.Token);
        }
        catch (OperationCanceledException)
        {
            return false; // a retry has started
        }

        // The new catalog and its hash are cached only after all three flags are up, so a check
        // that fails earlier never gets as far as recording them.
        var (cached, _) = await Step(check, ConnectFailReason.MainCatalogFailed, () =>
        {
            module.MainCatalogRemote.MarkAsDownloaded();
            ResourceManager.CacheRemoteMainCatalog();
            ResourceManager.CacheMainCatalogHash(true);
            return Task.FromResult(true);
        });
        if (!cached) return false;
        var (loaded, _) = await Step(check, ConnectFailReason.MainResourceMappingFailed, module.LoadMainGroupMappingFile);
        if (!loaded) return false;
        Track("HotFixEnd");
        return true;
    }

    /// <summary>Starts the main group's bundle update; it sets completion flag 1 itself.</summary>
    public void StartHotUpdate() => StartHotUpdate(_check);

    /// <summary>
    /// The callbacks capture the check they were started for, so a late failure counts against that
    /// check and not the newest one. Progress fills the loading target from 0.3 to 0.6: p = 0.5
    /// gives 0.45.
    /// </summary>
    private void StartHotUpdate(UpdateCheck? check) =>
        ResourceManager.DownloadOrRemoveChangedBundlesInMainGroupAsync(
            p =>
            {
                SetLoadingTarget(0.3f + 0.3f * p);
                if (p > 0) launchLoading?.ShowHotFixTips(p);
            },
            ok =>
            {
                if (ok) isMainGroupBundleUptodate = true;
                else Report(check, ConnectFailReason.HotUpdateResourceFailed, "the main group's bundles could not be brought up to date");
            },
            null);

    /// <summary>Records one forced sub group's download result; a failure is reported once all results are in.</summary>
    public void CheckIfCatalogSubAssetGroupListFinished(bool isFinishedSingle, ref int finishedCount, ref int unfinishedCount,
        ref int toUpdateCount, ref bool isForceUpdateSubAssetGroupMappingFileUptodate) =>
        CheckIfCatalogSubAssetGroupListFinished(_check, isFinishedSingle, ref finishedCount, ref unfinishedCount, ref toUpdateCount,
            ref isForceUpdateSubAssetGroupMappingFileUptodate);

    /// <summary>
    /// Passes the check's own fields by reference, so the counting below changes that check in
    /// place.
    /// </summary>
    private void RecordSubGroupResult(UpdateCheck check, bool finished) =>
        CheckIfCatalogSubAssetGroupListFinished(check, finished, ref check.finishedCount, ref check.unfinishedCount,
            ref check.toUpdateCount, ref check.isForceUpdateSubAssetGroupMappingFileUptodate);

    /// <summary>
    /// With two groups, toUpdateCount is 4. Four successes raise the flag on the fourth call; three
    /// successes and one failure do nothing until the fourth result, which then reports once. A
    /// null check is reported without the once-per-check limit.
    /// </summary>
    private void CheckIfCatalogSubAssetGroupListFinished(UpdateCheck? check, bool isFinishedSingle, ref int finishedCount,
        ref int unfinishedCount, ref int toUpdateCount, ref bool isForceUpdateSubAssetGroupMappingFileUptodate)
    {
        if (isFinishedSingle) finishedCount++;
        else unfinishedCount++;
        if (finishedCount == toUpdateCount)
        {
            isForceUpdateSubAssetGroupMappingFileUptodate = true;
        }
        else if (finishedCount + unfinishedCount == toUpdateCount)
        {
            isForceUpdateSubAssetGroupMappingFileUptodate = false;
            Report(check, ConnectFailReason.SubGroupMappingFailed, "a forced sub group could not be downloaded");
        }
    }

    /// <summary>
    /// The retry policy: three automatic retries 2 s apart (scaled time), each cancelling the newest check's wait and
    /// running <paramref name="btnAction"/>; the fourth report shows the reconnect panel, whose button runs it. Returns at once.
    /// </summary>
    public void ShowReconnect(Action btnAction, ConnectFailReason reason) => ShowReconnectAsync(btnAction, reason).Forget();

    private async Task ShowReconnectAsync(Action btnAction, ConnectFailReason reason)
    {
        ArgumentNullException.ThrowIfNull(btnAction);
        // CurrentGatewayUrl reads this count too. In a release build outside simulation the first
        // failure makes it 1 and the next attempt still uses the content delivery address; the
        // second makes it 2 and switches to GatwayUrl.
        connectGatWayRetryCount++;
        if (connectGatWayRetryCount > MaxAutomaticRetries)
        {
            _token?.Cancel();
            // Back to zero, so the attempt behind the button has three automatic retries again.
            connectGatWayRetryCount = 0;
            commonTipsObj?.SetActive(true);
            if (reconnectBtn is not null)
            {
                // The button is reused for each panel; without this, one click would also run the
                // actions of earlier panels.
                reconnectBtn.OnClick.RemoveAllListeners();
                reconnectBtn.OnClick.AddListener(() =>
                {
                    commonTipsObj?.SetActive(false);
                    btnAction();
                });
            }
            Track("ConnectFail", new("retryCount", connectGatWayRetryCount), new("reason", (int)reason));
            return;
        }

        Track("HotFixRetry", new("retryCount", connectGatWayRetryCount), new("reason", (int)reason));
        await Frames.Delay(RetryDelaySeconds);
        // The entry may have been destroyed during the delay, and a retry must not start on it.
        if (IsDestroyed) return;
        // Cancelling comes before the action, because the action can lead to a new check that
        // replaces _token; in the other order the new check could be cancelled.
        _token?.Cancel();
        btnAction();
    }

    /// <summary>Sends the first failure of a check to the retry policy; later ones are only logged.</summary>
    private void Report(UpdateCheck? check, ConnectFailReason reason, string detail)
    {
        // Bundles and mapping files download at the same time, so one check can fail more than
        // once. Without this gate each failure would use up a retry and start its own gateway
        // attempt.
        if (check is null || check.TryReport())
        {
            Log.Warning($"start-up failed ({(int)reason} {reason}): {detail}");
            ShowReconnect(ConnectGatway, reason);
        }
        else
        {
            Log.Warning($"start-up failed again in the same check ({(int)reason} {reason}), not retried twice: {detail}");
        }
    }

    /// <summary>Runs one awaited step; an error it raises is reported as <paramref name="reason"/> and ends the check.</summary>
    private async Task<(bool Ran, T Value)> Step<T>(UpdateCheck check, ConnectFailReason reason, Func<Task<T>> step)
    {
        // The step is called inside the try, so an exception thrown before its first await is
        // caught as well. On failure Value is only the default, so callers must test Ran first: a
        // null mapping with Ran true is a real result.
        try
        {
            return (true, await step());
        }
        catch (Exception e)
        {
            Report(check, reason, $"{e.GetType().Name}: {e.Message}");
            return (false, default!);
        }
    }

    private void SetLoadingTarget(float target)
    {
        if (launchLoading is not null) launchLoading.loadingTarget = target;
    }
}
