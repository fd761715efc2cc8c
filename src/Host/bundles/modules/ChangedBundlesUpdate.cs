namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// The state of one run of <see cref="AssetBundleModule.DownloadOrRemoveChangedBundlesAsync"/>: counts, the byte
/// weighted share of each bundle, and the guard that lets exactly one final callback through. All arithmetic is
/// 32-bit floating point. When every bundle to download has size 0 the shares are weighted by count instead.
/// Main thread only.
/// </summary>
internal sealed class ChangedBundlesUpdate(
    CancellationTokenSource cts,
    Action<float>? onProgressValueChanged,
    Action<bool> onCompleted,
    Action? onCancel)
{
    public int toDownloadCount;
    public int downloadedCount;
    public float toDownloadSize;
    public readonly Dictionary<string, float> bundleName2weightedProgress = new(StringComparer.Ordinal);
    public float totalProgress;
    public bool finish;

    /// <summary>Counts one bundle to download, its share starting at 0.</summary>
    public void Add(string bundleName, long size)
    {
        toDownloadCount += 1;
        toDownloadSize += size;
        bundleName2weightedProgress[bundleName] = 0f;
    }

    /// <summary>A bundle's download progress <paramref name="progress"/> (0 to 1); nothing once finished.</summary>
    public void OnProgress(string bundleName, long size, float progress)
    {
        if (finish) return;
        var share = toDownloadSize > 0f ? size * progress / toDownloadSize : progress / toDownloadCount;
        bundleName2weightedProgress.TryGetValue(bundleName, out var previous);
        totalProgress += share - previous;
        bundleName2weightedProgress[bundleName] = share;
        onProgressValueChanged?.Invoke(totalProgress);
    }

    /// <summary>
    /// One download ended. The last success finishes with progress 1 and success; the first failure cancels the
    /// update's other downloads and finishes with failure.
    /// </summary>
    public void OnCompleted(bool success)
    {
        if (finish) return;
        if (success)
        {
            downloadedCount += 1;
            if (downloadedCount == toDownloadCount) Succeed();
            return;
        }
        finish = true;
        cts.Cancel();
        onCompleted(false);
    }

    /// <summary>A download was cancelled: the update ends cancelled unless it already ended.</summary>
    public void OnCanceled()
    {
        if (finish) return;
        finish = true;
        onCancel?.Invoke();
    }

    /// <summary>Ends the update as a success with the last progress report exactly 1.</summary>
    public void Succeed()
    {
        if (finish) return;
        finish = true;
        onProgressValueChanged?.Invoke(1f);
        onCompleted(true);
    }
}
