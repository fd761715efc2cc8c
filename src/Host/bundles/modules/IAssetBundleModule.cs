using System.Diagnostics.CodeAnalysis;
using Engine.Assets.Bundles;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.Module;

/// <summary>
/// The asset-bundle module: catalogs, versions, comparisons, downloads, mappings and sub catalogs.
/// Main thread only; awaitable results complete on the main thread.
/// </summary>
public interface IAssetBundleModule : IModule
{
    /// <summary>The client's main catalog; raises "Catalog is invalid!" when none is held.</summary>
    [AllowNull]
    MainCatalog MainCatalogClient { get; set; }

    /// <summary>The server's main catalog; raises "Catalog is invalid!" when none is held.</summary>
    [AllowNull]
    MainCatalog MainCatalogRemote { get; set; }

    /// <summary>The main mapping; raises "main group resource mapping is invalid!" unless a valid one is held.</summary>
    [AllowNull]
    ResourceMapping MainGroupResouceMapping { get; set; }

    BundleMappingDictionary? MainGroupBundleMapping { get; }

    AssetMappingDictionary? MainGroupAssetMapping { get; }

    Task<AssetMappingDictionary?> GetAssetMappingByGroupId(string groupId);

    string BundleBasePathC { get; }

    string BundleBasePathP { get; }

    string BundleBasePathR { get; }

    void DownloadBundleAsync(CancellationTokenSource? cts, string bundleName, long size, uint crc, string groupId,
        SubCatalog? subCatalog, Action<float>? onProgressChanged, Action? onStarted, Action<bool>? onCompleted,
        Action? onCanceled, bool cacheSubCatalog = false, DownloadingPriority downloadingPriority = DownloadingPriority.Normal);

    bool RemoveBundle(string bundleName, string? groupId);

    /// <summary>Loads a bundle's file from where its entry says it lies and caches it with one hold; null when it cannot.</summary>
    Task<AssetBundle?> LoadBundleFromFile(string bundleName, Action<AssetBundleResource>? onAddedToCache, string groupId = "0");

    Task<bool> CheckIfMainCatalogChanged();

    Task<string?> FetchRemoteCatalogHashAsync();

    Task<bool> CheckIfMainCatalogChanged(string? serverCatalogHash);

    void CacheMainCatalogHash(bool catalogHashChanged);

    void CacheMainCatalog(MainCatalog? mainCatalog);

    Task<bool> DownloadMainCatalog();

    Task<CompareMainCatalogResult> CompareMainCatalogBetweenClientAndRemote();

    void DownloadOrRemoveChangedBundlesAsync(CancellationTokenSource cts, BundleInfoDictionary changedBundleInfoDict,
        bool isMainGroup, SubCatalog? subCatalog, string groupId, Action<float>? onProgressValueChanged,
        Action<bool> onCompleted, Action? onCancel, DownloadingPriority downloadingPriority = DownloadingPriority.Normal);

    void DeleteAdditionalGroups(List<string> toDeleteGroupIdList);

    Task<bool> LoadMainCatalogClient();

    Task<bool> LoadMainGroupMappingFile();

    /// <summary>Brings a further asset group up to date; exactly one of <paramref name="onCompleted"/> and <paramref name="onCanceled"/> follows.</summary>
    void UpdateAssetGroup(CancellationTokenSource cts, string groupId, Action<long>? onGetDownloadSize, Action<float>? onProgressValueChanged,
        Action<bool>? onCompleted, Action? onCanceled);

    bool ClearAssetGroup(string groupId);

    bool IsAssetGroupUptodate(string groupId);

    Task<BundleInfo?> GetBundleInfo(string bundleName, string groupId = "0");

    Task<ResourceMapping?> DownloadMappingFile(string groupId);

    Task<SubCatalog?> DownloadSubCatalog(string groupId, bool cacheSubCatalog = false);
}
