using Kavrogame.Addresssables.AsyncOperations;

namespace Kavrogame.Addresssables.Module;

/// <summary>The asset module: asset requests and their bookkeeping. Main thread only.</summary>
public interface IAssetModule : Common.IModule
{
    void LoadAssetAsync(string assetPath, Action<AsyncOperationBase> onCompleted, string groupId = "0", bool silent = false);

    bool IsLoadingAnyAsset();

    Task<bool> Clear();
}
