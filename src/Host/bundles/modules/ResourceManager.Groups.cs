using Engine.Diagnostics;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables;

// Updates of further asset groups on the scripts' request, their cancellation and clearing, and their state.
public static partial class ResourceManager
{
    public static bool IsAssetGroupUptodate(string groupId) => RequireBundleModule().IsAssetGroupUptodate(groupId);

    public static bool IsAssetGroupDownloading(string groupId)
    {
        RequireBundleModule();
        return ResourceProvider.IsAssetGroupDownloading(groupId);
    }

    public static DownloadStatus GetAssetGroupDownloadStatus(string groupId)
    {
        var module = RequireBundleModule();
        if (ResourceProvider.IsAssetGroupDownloading(groupId)) return DownloadStatus.Downloading;
        return module.IsAssetGroupUptodate(groupId) ? DownloadStatus.Uptodate : DownloadStatus.NeedDownload;
    }

    /// <summary>
    /// Starts an update of the group under a new cancellation source stored under its id (replacing, not cancelling,
    /// the source of an update still running). Exactly one of <paramref name="onCompleted"/> and
    /// <paramref name="onCanceled"/> follows: completion only while this update's own source is still the one stored
    /// under the group id, cancellation otherwise. Only the update that owns the stored source clears the group's
    /// downloading mark, unless no source is stored any more.
    /// </summary>
    public static void UpdateAssetGroupAsync(string groupId, Action<long>? onGetDownloadSize, Action<float>? onProgressValueChanged,
        Action<bool>? onCompleted, Action? onCanceled)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        var module = RequireBundleModule();
        if (ResourceProvider.IsAssetGroupDownloading(groupId)) LoggerInternal.LogError("正在有相同的group在下载: groupId" + groupId);
        Log.Write(LogType.Log, $"Asset group [{groupId}]: download starts");
        ResourceProvider.MarkAssetGroupAsDownloading(groupId);
        var cts = new CancellationTokenSource();
        m_CTSCache[groupId] = cts;
        var report = new GroupUpdateReport(groupId, onCompleted, onCanceled);

        bool Owns() => m_CTSCache.TryGetValue(groupId, out var stored) && ReferenceEquals(stored, cts);
        void Unmark(bool owner)
        {
            if (owner || !m_CTSCache.ContainsKey(groupId)) ResourceProvider.ClearAssetGroupDownloadingState(groupId);
        }

        module.UpdateAssetGroup(cts, groupId, onGetDownloadSize, onProgressValueChanged,
            success =>
            {
                if (report.Reported) return;
                Log.Write(LogType.Log,
                    $"Asset group [{groupId}]: download completed, success {success}, canceled {cts.IsCancellationRequested}");
                var owner = Owns();
                Unmark(owner);
                if (owner)
                {
                    m_CTSCache.Remove(groupId);
                    report.Complete(success);
                }
                else
                {
                    report.Cancel();
                }
            },
            () =>
            {
                if (report.Reported) return;
                Unmark(Owns());
                Log.Write(LogType.Log, $"Asset group [{groupId}]: download canceled");
                report.Cancel();
            });
    }

    /// <summary>Cancels and forgets the source stored under <paramref name="groupId"/> (a group id, "0" or "default").</summary>
    public static void CancelDownloadAssetGroup(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        RequireBundleModule();
        Log.Write(LogType.Log, $"Asset group [{groupId}]: cancel download");
        // Removed before cancelling, so that anything the cancellation reports at once sees the update as cancelled.
        if (m_CTSCache.Remove(groupId, out var cts)) cts.Cancel();
        else Log.Write(LogType.Error, $"Cancel failed: asset group id [{groupId}] not found");
    }

    /// <summary>Removes the group from the persistent cache; false, with an error logged, while it is being downloaded.</summary>
    public static bool ClearAssetGroup(string groupId)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        var module = RequireBundleModule();
        if (ResourceProvider.IsAssetGroupDownloading(groupId))
        {
            LoggerInternal.LogErrorFormat("Asset group[{0}] is being download!", groupId);
            return false;
        }
        return module.ClearAssetGroup(groupId);
    }
}
