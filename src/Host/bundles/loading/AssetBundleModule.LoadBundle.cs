using Engine.Assets.Bundles;
using Kavrogame.Addresssables.Common;

namespace Kavrogame.Addresssables.ModuleImpl;

// Loading a bundle file for the load pipeline.
public partial class AssetBundleModule
{
    /// <summary>
    /// Loads the bundle's file from where its entry says it lies now (the package copy or the persistent cache) and
    /// caches it with one hold, handed to <paramref name="onAddedToCache"/>. Null when the entry is missing or remote,
    /// or the engine cannot load the file.
    /// </summary>
    public virtual async Task<AssetBundle?> LoadBundleFromFile(string bundleName, Action<AssetBundleResource>? onAddedToCache, string groupId)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(groupId);
        var info = await GetBundleInfoLocal(bundleName, groupId);
        var basePath = info?.bundleLocation switch
        {
            BundleLocation.InPackage => m_BundleBasePathC,
            BundleLocation.InPersitent => m_BundleBasePathP,
            _ => null,
        };
        if (basePath is null) return null;
        var path = BundlePath(basePath, bundleName);
        if (path is null) return null;
        var bundle = await AssetBundle.LoadFromFileAsync(path);
        if (bundle is null) return null;
        ResourceProvider.AddBundleToCache(bundle, bundleName, out var resource);
        onAddedToCache?.Invoke(resource);
        return bundle;
    }

    /// <summary>
    /// Marks a main-group bundle downloaded on demand in the client catalog too when it is not the server's catalog
    /// object, which the download's own completion marked: the load that follows reads the client's entry.
    /// </summary>
    internal void MarkClientMainEntryDownloaded(string bundleName)
    {
        if (m_MainCatalogRemote is null || m_MainCatalogClient is null || ReferenceEquals(m_MainCatalogRemote, m_MainCatalogClient)) return;
        MarkDownloaded(m_MainCatalogClient.mainBundleInfoMap, bundleName);
    }
}
