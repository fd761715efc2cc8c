/*
 * Holds the decoded main catalog as plain mutable fields. NrbfReader creates it with null maps and
 * assigns the fields as members arrive, so a map or hash that the stream gives as null stays null
 * here.
 */
namespace Kavrogame.Addresssables.Common;

/// <summary>The main group's bundles, the further asset groups and the main mapping's version.</summary>
public class MainCatalog
{
    public BundleInfoDictionary? mainBundleInfoMap;
    public string? mappingFileHash;
    public AssetGroupInfoDictionary? additionalAssetGroupInfoMap;
    public bool isAllBundlesDownloaded;

    public MainCatalog(BundleInfoDictionary? mainBundleInfoMap, AssetGroupInfoDictionary? additionalAssetGroupInfoMap)
    {
        this.mainBundleInfoMap = mainBundleInfoMap;
        this.additionalAssetGroupInfoMap = additionalAssetGroupInfoMap;
    }

    public void SetMappingFileHash(string? text) => mappingFileHash = text;

    public void MarkAsDownloaded() => isAllBundlesDownloaded = true;

    public bool IsAllBundlesDownloaded() => isAllBundlesDownloaded;
}
