using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;
using LuaBinding;

namespace Kavrogame.Addresssables;

/// <summary>
/// Exposes the resource manager to the scripts, with the module interfaces, the download queue and the load
/// handle's outcome and the cancellation sources as the types its members take and give. Call before the Lua environment is created; repeated
/// calls add nothing.
/// </summary>
public static class ResourceManagerLuaRegistration
{
    public static void Register()
    {
        LuaTypes.Register(typeof(ResourceManager),
            "Init", "PrepareModules", "PrepareDownloadModule", "DestoryModules", "LoadAssetAsync", "IsLoadingAnyAsset",
            "CacheMainCatalogHash", "CacheRemoteMainCatalog", "CompareMainCatalogBetweenClientAndRemote",
            "DownloadOrRemoveChangedBundlesInMainGroupAsync", "DeleteAdditionalGroups", "GetMainGroupResourceMapping",
            "IsAssetGroupUptodate", "IsAssetGroupDownloading", "GetAssetGroupDownloadStatus", "UpdateAssetGroupAsync",
            "CancelDownloadAssetGroup", "ClearAssetGroup",
            "AssetModule", "AssetBundleModule", "DownloaderModule", "m_CTSCache");
        // The sources kept in m_CTSCache, so that scripts can read, cancel and store them.
        LuaTypes.Register<CancellationTokenSource>(LuaTypes.Constructor, "Cancel", "IsCancellationRequested");
        LuaTypes.Register<IAssetModule>();
        LuaTypes.Register<IAssetBundleModule>();
        LuaTypes.Register<DownloaderModule>();
        LuaTypes.Register<AsyncOperationStatus>();
        LuaTypes.Register<AsyncOperationBase>("Result", "m_Status", "Retain", "Release");
        LuaTypes.Register<LoadAssetOp>();
        LuaTypes.Register<DownloadStatus>();
    }
}
