using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables;

/// <summary>
/// The one entry point of the bundle system: holds the current asset module, asset-bundle module, download queue
/// and the cancellation sources of running downloads by key ("0" the main-group update, a group id for a group
/// update, "default" for on-demand bundle downloads), and forwards each operation. Main thread only; errors of the
/// modules reach the caller. Every operation but <see cref="Init"/>, <see cref="PrepareDownloadModule"/> and the
/// properties needs <see cref="PrepareModules"/> to have run.
/// </summary>
public static partial class ResourceManager
{
    internal static IAssetModule? m_AssetModule;
    internal static IAssetBundleModule? m_AssetBundleModule;

    public static DownloaderModule DownloaderModule = new();

    public static Dictionary<string, CancellationTokenSource> m_CTSCache = new(StringComparer.Ordinal);

    // The running main-group update; a newer one replaces it, and the replaced one's callbacks are dropped.
    private static object? s_mainGroupUpdate;

    public static IAssetModule? AssetModule => m_AssetModule;

    public static IAssetBundleModule? AssetBundleModule => m_AssetBundleModule;

    /// <summary>Sets the bundle server's base address that the next module initialisation takes.</summary>
    public static void Init(string serverAddress) => AddressablesConfig.ServerAddress = serverAddress;

    /// <summary>Stores both modules, then initialises the asset module, the asset-bundle module and the download queue.</summary>
    public static void PrepareModules(IAssetModule assetModule, IAssetBundleModule assetBundleModule)
    {
        ArgumentNullException.ThrowIfNull(assetModule);
        ArgumentNullException.ThrowIfNull(assetBundleModule);
        m_AssetModule = assetModule;
        m_AssetBundleModule = assetBundleModule;
        assetModule.Init();
        assetBundleModule.Init();
        DownloaderModule.Init();
    }

    /// <summary>A new download queue; the previous one is dropped, not destroyed.</summary>
    public static void PrepareDownloadModule() => DownloaderModule = new DownloaderModule();

    /// <summary>Destroys the asset module, the asset-bundle module (each when present) and the download queue; the fields keep their values.</summary>
    public static void DestoryModules()
    {
        m_AssetModule?.Destroy();
        m_AssetBundleModule?.Destroy();
        DownloaderModule.Destroy();
    }

    public static void LoadAssetAsync(string assetPath, Action<AsyncOperationBase> onCompleted, string groupId = "0", bool silent = false) =>
        RequireAssetModule().LoadAssetAsync(assetPath, onCompleted, groupId, silent);

    public static bool IsLoadingAnyAsset() => RequireAssetModule().IsLoadingAnyAsset();

    public static void CacheMainCatalogHash(bool catalogHashChanged) => RequireBundleModule().CacheMainCatalogHash(catalogHashChanged);

    /// <summary>Makes the server's main catalog the client's and writes it; raises "Catalog is invalid!" without one.</summary>
    public static void CacheRemoteMainCatalog()
    {
        var module = RequireBundleModule();
        module.CacheMainCatalog(module.MainCatalogRemote);
    }

    public static async Task<CompareMainCatalogResult> CompareMainCatalogBetweenClientAndRemote() =>
        await RequireBundleModule().CompareMainCatalogBetweenClientAndRemote();

    /// <summary>
    /// Brings the main group's bundles up to the server's main catalog (raising "Catalog is invalid!" without one).
    /// A new cancellation source goes under "0"; the source of an update still running under it is cancelled, and
    /// that update's remaining callbacks are dropped, so only the newest update reports.
    /// </summary>
    public static void DownloadOrRemoveChangedBundlesInMainGroupAsync(Action<float>? onProgressValueChanged, Action<bool>? onCompleted,
        Action? onCancel)
    {
        var module = RequireBundleModule();
        var table = module.MainCatalogRemote.mainBundleInfoMap ?? new BundleInfoDictionary();
        if (m_CTSCache.TryGetValue("0", out var previous)) previous.Cancel();
        var cts = new CancellationTokenSource();
        m_CTSCache["0"] = cts;
        var update = new object();
        s_mainGroupUpdate = update;
        bool Current() => ReferenceEquals(s_mainGroupUpdate, update);
        module.DownloadOrRemoveChangedBundlesAsync(cts, table, true, null, "0",
            p =>
            {
                if (Current()) onProgressValueChanged?.Invoke(p);
            },
            ok =>
            {
                if (Current()) onCompleted?.Invoke(ok);
            },
            () =>
            {
                if (Current()) onCancel?.Invoke();
            },
            DownloadingPriority.Normal);
    }

    public static void DeleteAdditionalGroups(List<string> toDeleteGroupIdList)
    {
        ArgumentNullException.ThrowIfNull(toDeleteGroupIdList);
        RequireBundleModule().DeleteAdditionalGroups(toDeleteGroupIdList);
    }

    /// <summary>The main mapping; raises "main group resource mapping is invalid!" unless a valid one is held.</summary>
    public static ResourceMapping GetMainGroupResourceMapping() => RequireBundleModule().MainGroupResouceMapping;

    private static IAssetModule RequireAssetModule() =>
        m_AssetModule ?? throw new InvalidOperationException("The asset module is not prepared.");

    private static IAssetBundleModule RequireBundleModule() =>
        m_AssetBundleModule ?? throw new InvalidOperationException("The asset-bundle module is not prepared.");
}
