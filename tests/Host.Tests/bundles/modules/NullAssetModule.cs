using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Module;

namespace Host.Tests.bundles.modules;

/// <summary>An asset module that records what the facade asks of it; the real one comes with the load pipeline.</summary>
internal sealed class NullAssetModule : BaseModule, IAssetModule
{
    public List<string> Calls { get; } = [];

    public override void Init()
    {
        Calls.Add("Init");
        base.Init();
    }

    public override void Destroy()
    {
        Calls.Add("Destroy");
        base.Destroy();
    }

    public void LoadAssetAsync(string assetPath, Action<AsyncOperationBase> onCompleted, string groupId = "0", bool silent = false) =>
        Calls.Add($"Load {assetPath} {groupId} {silent}");

    public bool IsLoadingAnyAsset() => Calls.Count > 100;

    public Task<bool> Clear() => Task.FromResult(true);
}
