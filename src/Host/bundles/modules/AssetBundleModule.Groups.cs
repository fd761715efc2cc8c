using Engine.Tasks;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Type;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

// Updates of further asset groups on request, their clearing from the persistent cache and the up-to-date test.
public partial class AssetBundleModule
{
    /// <summary>True for "0"; otherwise whether the client main catalog lists the group as up to date ("Catalog is invalid!" without one).</summary>
    public bool IsAssetGroupUptodate(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (groupId == "0") return true;
        var groups = MainCatalogClient.additionalAssetGroupInfoMap;
        return groups is not null && groups.TryGetValue(groupId, out var group) && group?.changeState == ChangeState.Uptodate;
    }

    /// <summary>
    /// Compares the group's client sub catalog with the server's (the pending one when a former update left it) and
    /// carries out the difference. <paramref name="onGetDownloadSize"/> comes once before any transfer, then exactly
    /// one of <paramref name="onCompleted"/> and <paramref name="onCanceled"/>; a failure is reported after one second
    /// of real time (a missing server sub catalog, a failed bundle), a missing changed mapping or an error at once. Runs on
    /// without being awaited.
    /// </summary>
    public void UpdateAssetGroup(CancellationTokenSource cts, string groupId, Action<long>? onGetDownloadSize,
        Action<float>? onProgressValueChanged, Action<bool>? onCompleted, Action? onCanceled)
    {
        ArgumentNullException.ThrowIfNull(cts);
        ArgumentNullException.ThrowIfNull(groupId);
        var report = new GroupUpdateReport(groupId, onCompleted, onCanceled);
        RunUpdateAssetGroup(cts, groupId, onGetDownloadSize, onProgressValueChanged, report).Forget();
    }

    /// <summary>The part of <see cref="UpdateAssetGroup"/> that starts once the server's sub catalog is at hand.</summary>
    public void UpdateAssetGroupInternal(string groupId, CancellationTokenSource cts, Action<long>? onGetDownloadSize,
        Action<float>? onProgressValueChanged, Action<bool>? onCompleted, Action? onCanceled, SubCatalog subCatalogRemote,
        BundleInfoDictionary? clientBundleInfo, string? clientMappingFileHash)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        ArgumentNullException.ThrowIfNull(cts);
        ArgumentNullException.ThrowIfNull(subCatalogRemote);
        var report = new GroupUpdateReport(groupId, onCompleted, onCanceled);
        RunUpdateAssetGroupInternal(groupId, cts, onGetDownloadSize, onProgressValueChanged, report, subCatalogRemote,
            clientBundleInfo, clientMappingFileHash).Forget();
    }

    private async Task RunUpdateAssetGroup(CancellationTokenSource cts, string groupId, Action<long>? onGetDownloadSize,
        Action<float>? onProgressValueChanged, GroupUpdateReport report)
    {
        try
        {
            var client = await LoadSubCatalogClient(groupId);
            if (cts.IsCancellationRequested)
            {
                report.Cancel();
                return;
            }
            var clientBundleInfo = client?.bundleInfoMap;
            var clientMappingFileHash = client?.mappingFileHash;
            if (!ResourceProvider.TryGetPendingRemoteSubCatalog(groupId, out var remote) || remote is null)
            {
                remote = await DownloadSubCatalog(groupId, false);
                if (cts.IsCancellationRequested)
                {
                    report.Cancel();
                    return;
                }
                if (remote is null)
                {
                    await report.FailLater();
                    return;
                }
                ResourceProvider.PendingRemoteSubCatalog(groupId, remote);
            }
            await RunUpdateAssetGroupInternal(groupId, cts, onGetDownloadSize, onProgressValueChanged, report, remote,
                clientBundleInfo, clientMappingFileHash);
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Update of asset group [{0}] failed: {1}", groupId, e);
            report.Complete(false);
        }
    }

    private async Task RunUpdateAssetGroupInternal(string groupId, CancellationTokenSource cts, Action<long>? onGetDownloadSize,
        Action<float>? onProgressValueChanged, GroupUpdateReport report, SubCatalog remote, BundleInfoDictionary? clientBundleInfo,
        string? clientMappingFileHash)
    {
        try
        {
            var remoteTable = remote.bundleInfoMap ??= new BundleInfoDictionary();
            CompareGroupBundleChange(clientBundleInfo, remoteTable, out var changed, out var downloadSize);
            report.Guarded(onGetDownloadSize, "download size")?.Invoke(downloadSize);
            // The entries of new bundles become visible to the load pipeline, in their server state, while this runs.
            CacheSubCatalog(remote, groupId, false);
            var mappingChanged = !string.Equals(clientMappingFileHash, remote.mappingFileHash, StringComparison.Ordinal);

            if (changed)
            {
                var queue = ResourceManager.DownloaderModule;
                var outcome = 0; // 0 waiting, 1 succeeded, 2 failed, 3 cancelled
                DownloadOrRemoveChangedBundlesAsync(cts, remoteTable, false, remote, groupId,
                    report.Guarded(onProgressValueChanged, "progress"),
                    ok =>
                    {
                        if (outcome == 0) outcome = ok ? 1 : 2;
                    },
                    () =>
                    {
                        if (outcome == 0) outcome = 3;
                    },
                    DownloadingPriority.Normal);
                // A destroyed queue reports nothing, and a cancelled source may not either: both end the wait.
                await Frames.WaitUntil(() => outcome != 0 || queue.IsDestroyed || cts.IsCancellationRequested);
                if (outcome == 3 || (outcome == 0 && cts.IsCancellationRequested))
                {
                    report.Cancel();
                    return;
                }
                if (outcome != 1)
                {
                    await report.FailLater();
                    return;
                }
            }

            // Nothing is committed until the mapping the new bundles need is in place.
            var group = ClientGroupEntry(groupId);
            if (mappingChanged && await DownloadMappingFile(groupId) is null)
            {
                // Reported at once: the one-second wait belongs to a missing sub catalog and a failed bundle.
                report.Complete(false);
                return;
            }
            if (changed || mappingChanged)
            {
                remote.MarkAsDownloaded();
                CacheSubCatalog(remote, groupId, true);
            }
            if (changed || group.changeState != ChangeState.Uptodate)
            {
                group.changeState = ChangeState.Uptodate;
                CacheMainCatalog(m_MainCatalogClient);
            }
            ResourceProvider.RemovePendingRemoteSubCatalog(groupId);
            report.Complete(true);
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Update of asset group [{0}] failed: {1}", groupId, e);
            report.Complete(false);
        }
    }

    private AssetGroupInfo ClientGroupEntry(string groupId)
    {
        var groups = MainCatalogClient.additionalAssetGroupInfoMap;
        if (groups is not null && groups.TryGetValue(groupId, out var group) && group is not null) return group;
        throw new InvalidOperationException($"The main catalog does not list asset group [{groupId}]");
    }

    /// <summary>
    /// Removes a further group from the persistent cache: its bundle files, sub catalog and mapping, and sets its
    /// state in the client main catalog to <see cref="ChangeState.Add"/>. False for "0" and when there is no
    /// persistent sub catalog. Bundles of the group that are loaded stay loaded until their handles are released.
    /// </summary>
    public bool ClearAssetGroup(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (groupId == "0") return false;
        var catalogPath = GroupPath(m_SubCatalogDataPathPatternP, m_BundleBasePathP, groupId);
        if (catalogPath is null || !File.Exists(catalogPath)) return false;
        if (ObjectDeserializer.DeserializeSync(catalogPath) is not SubCatalog catalog) return false;
        if (catalog.bundleInfoMap is not null)
        {
            foreach (var name in catalog.bundleInfoMap.Keys) RemoveBundle(name, groupId);
        }
        KavroUtils.SafeDeleteFile(catalogPath);
        ResourceProvider.TryRemoveCachedSubCatalog(groupId);
        KavroUtils.SafeDeleteFile(GroupPath(m_SubGroupResourceMappingPathPatternP, m_BundleBasePathP, groupId));
        ResourceProvider.TryRemoveCachedResourceMapping(groupId);
        var groups = MainCatalogClient.additionalAssetGroupInfoMap;
        if (groups is not null && groups.TryGetValue(groupId, out var group) && group is not null)
        {
            group.changeState = ChangeState.Add;
            CacheMainCatalog(m_MainCatalogClient);
        }
        return true;
    }
}
