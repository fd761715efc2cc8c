using Kavrogame.Addresssables.Utils;
using BundleConfig = Kavrogame.Addresssables.Config.AddressablesConfig;
using GameConfig = Kavrogame.AAA.AddressablesConfig;

namespace ContentBuilder;

/// <summary>File names and folders of the build output, taken from the host's own constants so both sides agree.</summary>
public static class ContentPaths
{
    public const string MainCatalogName = BundleConfig.kMainCatalogName;
    public const string MainCatalogHashName = BundleConfig.kMainCatalogHashName;
    public const string MainResourceMappingName = BundleConfig.kMainResourceMappingName;

    /// <summary>Asset path of the script archive.</summary>
    public const string ScriptArchivePath = GameConfig.AssetsPathMapFileName;

    /// <summary>Asset path of the protobuf descriptor set.</summary>
    public const string DescriptorSetPath = GameConfig.PbFilePath;

    /// <summary>Every asset path starts with this, followed by the file's path inside the source folder.</summary>
    public const string AssetPathPrefix = "Assets/" + GameConfig.AssetsFolderName + "/";

    public static string SubCatalogName(string groupId) => string.Format(BundleConfig.kSubCatalogNamePattern, groupId);

    public static string SubResourceMappingName(string groupId) => string.Format(BundleConfig.kSubResourceMappingNamePattern, groupId);

    /// <summary>The bundle server's folder below the output folder: "server/Android".</summary>
    public static string ServerFolder(string outputFolder) =>
        Path.Combine(outputFolder, "server", KavroUtils.GetPlatformName());

    /// <summary>The package copy below the output folder: "package/Assetbundles/Android".</summary>
    public static string PackageFolder(string outputFolder) =>
        Path.Combine(outputFolder, "package", BundleConfig.kAssetbundleOutputPath, KavroUtils.GetPlatformName());
}
