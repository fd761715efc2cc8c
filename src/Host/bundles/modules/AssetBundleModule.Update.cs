using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Type;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

// Bundle downloads into the persistent cache, the update of a bundle table, bundle and group removal.
public partial class AssetBundleModule
{
    /// <summary>
    /// Queues one bundle download from the server into the persistent cache. On success the bundle's entry is marked
    /// <see cref="ChangeState.Uptodate"/> and <see cref="BundleLocation.InPersitent"/> before
    /// <paramref name="onCompleted"/> runs: in the server's main catalog for group "0" (the client's when no server
    /// catalog is held), in <paramref name="subCatalog"/> when given, else in the group's client sub catalog, which
    /// is then written when <paramref name="cacheSubCatalog"/> is set. A catalog without the entry reports failure.
    /// A bundle name that is not a safe name reports failure at once.
    /// </summary>
    public virtual void DownloadBundleAsync(CancellationTokenSource? cts, string bundleName, long size, uint crc, string groupId,
        SubCatalog? subCatalog, Action<float>? onProgressChanged, Action? onStarted, Action<bool>? onCompleted,
        Action? onCanceled, bool cacheSubCatalog = false, DownloadingPriority downloadingPriority = DownloadingPriority.Normal)
    {
        var target = BundlePath(m_BundleBasePathP, bundleName);
        if (target is null)
        {
            onCompleted?.Invoke(false);
            return;
        }
        ResourceManager.DownloaderModule.DownloadAsestBundleAsync(cts, m_BundleBasePathR + "/" + bundleName, size, crc, target,
            onProgressChanged, onStarted, ok => OnBundleDownloaded(ok, bundleName, groupId, subCatalog, cacheSubCatalog, onCompleted),
            onCanceled, downloadingPriority);
    }

    private void OnBundleDownloaded(bool ok, string bundleName, string groupId, SubCatalog? subCatalog, bool cacheSubCatalog,
        Action<bool>? onCompleted)
    {
        if (!ok)
        {
            onCompleted?.Invoke(false);
            return;
        }
        if (groupId == "0")
        {
            onCompleted?.Invoke(MarkDownloaded((m_MainCatalogRemote ?? m_MainCatalogClient)?.mainBundleInfoMap, bundleName));
            return;
        }
        if (subCatalog is not null)
        {
            onCompleted?.Invoke(MarkDownloaded(subCatalog.bundleInfoMap, bundleName));
            return;
        }
        LoadSubCatalogClientAsync(groupId, client =>
        {
            var marked = client is not null && MarkDownloaded(client.bundleInfoMap, bundleName);
            if (marked && cacheSubCatalog) TryCacheSubCatalog(client!, groupId);
            onCompleted?.Invoke(marked);
        });
    }

    private static bool MarkDownloaded(BundleInfoDictionary? table, string bundleName)
    {
        if (table is null || !table.TryGetValue(bundleName, out var info)) return false;
        info.changeState = ChangeState.Uptodate;
        info.bundleLocation = BundleLocation.InPersitent;
        return true;
    }

    /// <summary>
    /// Carries out the verdicts of a bundle table: downloads the <see cref="ChangeState.Add"/> and
    /// <see cref="ChangeState.Modify"/> entries, deletes the <see cref="ChangeState.Remove"/> ones now and drops them
    /// from the table they came from (the server's main catalog for the main group, else <paramref name="subCatalog"/>).
    /// Progress is weighted by bytes. Exactly one of <c>onCompleted(true)</c>, <c>onCompleted(false)</c> (the first
    /// failure, which cancels <paramref name="cts"/>) and <paramref name="onCancel"/> follows; with nothing to
    /// download, progress 1 and success are reported before this returns. The main group needs a server catalog.
    /// </summary>
    public void DownloadOrRemoveChangedBundlesAsync(CancellationTokenSource cts, BundleInfoDictionary changedBundleInfoDict,
        bool isMainGroup, SubCatalog? subCatalog, string groupId, Action<float>? onProgressValueChanged,
        Action<bool> onCompleted, Action? onCancel, DownloadingPriority downloadingPriority = DownloadingPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(cts);
        ArgumentNullException.ThrowIfNull(changedBundleInfoDict);
        ArgumentNullException.ThrowIfNull(onCompleted);
        // Checked before anything is deleted or queued rather than when the removed entries are dropped.
        var removeFrom = isMainGroup ? MainCatalogRemote.mainBundleInfoMap : subCatalog?.bundleInfoMap;

        var update = new ChangedBundlesUpdate(cts, onProgressValueChanged, onCompleted, onCancel);
        foreach (var (name, info) in changedBundleInfoDict)
        {
            if (info.changeState is ChangeState.Add or ChangeState.Modify) update.Add(name, info.size);
        }

        List<string>? removed = null;
        foreach (var (name, info) in changedBundleInfoDict)
        {
            switch (info.changeState)
            {
                case ChangeState.Uptodate:
                    break;
                case ChangeState.Add:
                case ChangeState.Modify:
                    var size = info.size;
                    DownloadBundleAsync(cts, name, size, info.crc, groupId, subCatalog, p => update.OnProgress(name, size, p), null,
                        update.OnCompleted, update.OnCanceled, cacheSubCatalog: false, downloadingPriority);
                    break;
                case ChangeState.Remove:
                    RemoveBundle(name, groupId);
                    (removed ??= []).Add(name);
                    break;
                default:
                    LoggerInternal.LogError("invalid change state");
                    break;
            }
        }

        if (removed is not null && removeFrom is not null)
        {
            foreach (var name in removed) removeFrom.Remove(name);
        }
        if (update.toDownloadCount == 0) update.Succeed();
    }

    /// <summary>Deletes the bundle's file from the persistent cache when it is there; the package copy is never touched. Always true.</summary>
    public bool RemoveBundle(string bundleName, string? groupId)
    {
        var path = BundlePath(m_BundleBasePathP, bundleName);
        if (path is not null && File.Exists(path)) KavroUtils.SafeDeleteFile(path);
        return true;
    }

    /// <summary>
    /// Deletes the persistent bundles, mapping and sub catalog of each listed group, then, once every group's client
    /// sub catalog has been looked up (found or not), drops the groups from the server's main catalog.
    /// </summary>
    public void DeleteAdditionalGroups(List<string> toDeleteGroupIdList)
    {
        ArgumentNullException.ThrowIfNull(toDeleteGroupIdList);
        var ids = toDeleteGroupIdList.ToArray();
        var countToRemove = ids.Length;
        var removedCount = 0;
        foreach (var groupId in ids)
        {
            LoadSubCatalogClientAsync(groupId, catalog =>
            {
                if (catalog is not null)
                {
                    if (catalog.bundleInfoMap is not null)
                    {
                        foreach (var name in catalog.bundleInfoMap.Keys) RemoveBundle(name, groupId);
                    }
                    KavroUtils.SafeDeleteFile(GroupPath(m_SubGroupResourceMappingPathPatternP, m_BundleBasePathP, groupId));
                    KavroUtils.SafeDeleteFile(GroupPath(m_SubCatalogDataPathPatternP, m_BundleBasePathP, groupId));
                }
                removedCount += 1;
                if (removedCount != countToRemove) return;
                var groups = MainCatalogRemote.additionalAssetGroupInfoMap;
                if (groups is null) return;
                foreach (var id in ids) groups.Remove(id);
            });
        }
    }
}
