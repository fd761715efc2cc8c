using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Host.Tests.bundles.modules;

/// <summary>
/// A bundle module whose bundle downloads are held instead of queued, so a test decides when each reports progress,
/// success, failure or cancellation. Everything else is the real module.
/// </summary>
internal sealed class ScriptedBundleModule : AssetBundleModule
{
    public sealed record Download(string Name, long Size, CancellationTokenSource? Cts, Action<float>? Progress,
        Action<bool>? Completed, Action? Canceled);

    public List<Download> Downloads { get; } = [];

    public Download this[string name] => Downloads.Single(d => d.Name == name);

    public override void DownloadBundleAsync(CancellationTokenSource? cts, string bundleName, long size, uint crc, string groupId,
        SubCatalog? subCatalog, Action<float>? onProgressChanged, Action? onStarted, Action<bool>? onCompleted,
        Action? onCanceled, bool cacheSubCatalog = false, DownloadingPriority downloadingPriority = DownloadingPriority.Normal) =>
        Downloads.Add(new Download(bundleName, size, cts, onProgressChanged, onCompleted, onCanceled));
}
