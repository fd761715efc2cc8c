using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// The asset module: turns asset requests into load handles. It has no state of its own; everything lives in
/// <see cref="ResourceProvider"/>, so a module created after a restart finds the caches of the previous one until
/// <see cref="Clear"/> has run. Main thread only.
/// </summary>
public sealed class AssetModule : BaseModule, IAssetModule
{
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        ResourceProvider.ResetLoadedAssetsCount();
    }

    /// <summary>
    /// Starts one request. "main[sub]:name" asks for the sub-asset "name" of asset "main"; any other path names a
    /// whole asset. The handle reaches the caller only through <paramref name="onCompleted"/>, which runs once.
    /// </summary>
    public void LoadAssetAsync(string assetPath, Action<AsyncOperationBase> onCompleted, string groupId = "0", bool silent = false)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(groupId);
        var isSubAsset = KavroUtils.ExtractKeyAndSubKey(assetPath, out var mainKey, out var subKey, out var assetName);
        var op = new LoadAssetOp();
        op.Init(onCompleted, isSubAsset ? mainKey! : assetPath, groupId, silent, isSubAsset, subKey, assetName);
        // Start catches every error of the request itself and completes the handle, so nothing awaits it.
        _ = op.Start();
    }

    public bool IsLoadingAnyAsset() => ResourceProvider.LoadingAssetsCount > 0;

    public async Task<bool> Clear()
    {
        await ResourceProvider.ClearCache();
        return true;
    }
}
