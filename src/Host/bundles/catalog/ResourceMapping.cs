/*
 * Pairs two dictionaries, either of which may be null, with a flag that starts false; Validate
 * sets the flag without looking at either map, and calling it again only logs an error.
 */
namespace Kavrogame.Addresssables.Common;

/// <summary>Asset key to bundle name for one asset group.</summary>
public class ResourceMapping
{
    public AssetMappingDictionary? assetMapping;
    public BundleMappingDictionary? bundleMapping;
    public bool isValid;

    public ResourceMapping(AssetMappingDictionary? assetMapping, BundleMappingDictionary? bundleMapping)
    {
        this.assetMapping = assetMapping;
        this.bundleMapping = bundleMapping;
    }

    public void Validate()
    {
        if (isValid) LoggerInternal.LogError("already valid!!!!");
        isValid = true;
    }

    public bool IsValid() => isValid;
}
