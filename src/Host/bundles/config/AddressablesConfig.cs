namespace Kavrogame.Addresssables.Config;

/// <summary>File names of the bundle system and the bundle server's base address.</summary>
public static class AddressablesConfig
{
    public const string kAssetbundleOutputPath = "Assetbundles";
    public const string kCachingRootPath = "ZevorCachingV2";
    public const string kMainCatalogName = "MainCatalog.data";
    public const string kMainCatalogHashName = "MainCatalog.hash";
    public const string kSubCatalogNamePattern = "SubCatalog_{0}.data";
    public const string kMainResourceMappingName = "MainAssetGroup.mp";
    public const string kSubResourceMappingNamePattern = "SubAssetGroup_{0}.mp";

    /// <summary>
    /// The bundle server's base address. Set by the boot from the gateway reply or by the resource
    /// manager's start; the bundle module copies it once when it initialises.
    /// </summary>
    public static string ServerAddress = "";
}
