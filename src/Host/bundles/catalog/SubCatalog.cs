/*
 * Keeps a bundle map, which may be null, together with a mapping hash and a downloaded flag that
 * callers set after construction; the flag starts false and is never derived from the map.
 */
namespace Kavrogame.Addresssables.Common;

/// <summary>The bundles of one further asset group.</summary>
public class SubCatalog
{
    public BundleInfoDictionary? bundleInfoMap;
    public string? mappingFileHash;
    public bool isAllBundlesDownloaded;

    public SubCatalog(BundleInfoDictionary? bundleInfoMap)
    {
        this.bundleInfoMap = bundleInfoMap;
    }

    public void SetMappingFileHash(string? text) => mappingFileHash = text;

    public bool IsAllBundlesDownloaded() => isAllBundlesDownloaded;

    public void SetIsAllBundlesDownloaded(bool value) => isAllBundlesDownloaded = value;

    public void MarkAsDownloaded() => isAllBundlesDownloaded = true;
}
