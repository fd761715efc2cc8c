using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.Serialization;
using Engine.Platform;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// Catalogs, versions, comparisons, downloads, mappings and sub catalogs of the bundle system, over three bases:
/// the package copy (read only), the persistent copy (the only one written) and the bundle server. The bases and
/// paths are static and shared by every instance; the last <see cref="Init"/> wins. Main thread only.
/// </summary>
public partial class AssetBundleModule : BaseModule, IAssetBundleModule
{
    internal const string CatalogInvalid = "Catalog is invalid!";
    internal const string MappingInvalid = "main group resource mapping is invalid!";

    internal static string m_BundleBasePathC = "";
    internal static string m_BundleBasePathP = "";
    internal static string m_BundleBasePathR = "";
    internal static string m_MainCatalogHashPathC = "";
    internal static string m_MainCatalogHashPathP = "";
    internal static string m_MainCatalogHashPathR = "";
    internal static string m_MainCatalogDataPathC = "";
    internal static string m_MainCatalogDataPathP = "";
    internal static string m_MainCatalogDataPathR = "";
    internal static string m_SubCatalogDataPathPatternC = "";
    internal static string m_SubCatalogDataPathPatternP = "";
    internal static string m_SubCatalogDataPathPatternR = "";
    internal static string m_MainGroupResourceMappingPathC = "";
    internal static string m_MainGroupResourceMappingPathP = "";
    internal static string m_MainGroupResourceMappingPathR = "";
    internal static string m_SubGroupResourceMappingPathPatternC = "";
    internal static string m_SubGroupResourceMappingPathPatternP = "";
    internal static string m_SubGroupResourceMappingPathPatternR = "";

    internal string? m_MainCatalogHash;
    internal bool m_IsMainCatalogHashInCache;
    internal bool m_IsMainCatalogInCache;
    internal MainCatalog? m_MainCatalogRemote;
    internal MainCatalog? m_MainCatalogClient;
    internal ResourceMapping? m_MainGroupResourceMapping;

    [AllowNull]
    public MainCatalog MainCatalogClient
    {
        get => m_MainCatalogClient ?? throw new InvalidOperationException(CatalogInvalid);
        set => m_MainCatalogClient = value;
    }

    [AllowNull]
    public MainCatalog MainCatalogRemote
    {
        get => m_MainCatalogRemote ?? throw new InvalidOperationException(CatalogInvalid);
        set => m_MainCatalogRemote = value;
    }

    [AllowNull]
    public ResourceMapping MainGroupResouceMapping
    {
        get => m_MainGroupResourceMapping is { } mapping && mapping.IsValid() ? mapping : throw new InvalidOperationException(MappingInvalid);
        set => m_MainGroupResourceMapping = value;
    }

    public BundleMappingDictionary? MainGroupBundleMapping => MainGroupResouceMapping.bundleMapping;

    public AssetMappingDictionary? MainGroupAssetMapping => MainGroupResouceMapping.assetMapping;

    public string BundleBasePathC => m_BundleBasePathC;

    public string BundleBasePathP => m_BundleBasePathP;

    public string BundleBasePathR => m_BundleBasePathR;

    /// <summary>
    /// Sets the three bases and the fifteen paths and notes whether the persistent copy holds a version file and a
    /// main catalog. Reads, creates and downloads nothing. On a module already initialised only the remote base and
    /// paths are taken again from <see cref="AddressablesConfig.ServerAddress"/>, so a retry may name another server.
    /// </summary>
    public override void Init()
    {
        if (initialized)
        {
            SetRemoteBase(AddressablesConfig.ServerAddress);
            return;
        }
        base.Init();
        m_BundleBasePathC = Application.PackagePath + "/" + AddressablesConfig.kAssetbundleOutputPath + "/" + KavroUtils.GetPlatformName();
        m_BundleBasePathP = Application.PersistentDataPath + "/" + AddressablesConfig.kCachingRootPath + "/" + AddressablesConfig.kAssetbundleOutputPath;
        m_MainCatalogHashPathC = m_BundleBasePathC + "/" + AddressablesConfig.kMainCatalogHashName;
        m_MainCatalogHashPathP = m_BundleBasePathP + "/" + AddressablesConfig.kMainCatalogHashName;
        m_MainCatalogDataPathC = m_BundleBasePathC + "/" + AddressablesConfig.kMainCatalogName;
        m_MainCatalogDataPathP = m_BundleBasePathP + "/" + AddressablesConfig.kMainCatalogName;
        m_SubCatalogDataPathPatternC = m_BundleBasePathC + "/" + AddressablesConfig.kSubCatalogNamePattern;
        m_SubCatalogDataPathPatternP = m_BundleBasePathP + "/" + AddressablesConfig.kSubCatalogNamePattern;
        m_MainGroupResourceMappingPathC = m_BundleBasePathC + "/" + AddressablesConfig.kMainResourceMappingName;
        m_MainGroupResourceMappingPathP = m_BundleBasePathP + "/" + AddressablesConfig.kMainResourceMappingName;
        m_SubGroupResourceMappingPathPatternC = m_BundleBasePathC + "/" + AddressablesConfig.kSubResourceMappingNamePattern;
        m_SubGroupResourceMappingPathPatternP = m_BundleBasePathP + "/" + AddressablesConfig.kSubResourceMappingNamePattern;
        SetRemoteBase(AddressablesConfig.ServerAddress);
        m_IsMainCatalogHashInCache = File.Exists(m_MainCatalogHashPathP);
        m_IsMainCatalogInCache = File.Exists(m_MainCatalogDataPathP);
    }

    private static void SetRemoteBase(string? serverAddress)
    {
        m_BundleBasePathR = serverAddress ?? "";
        m_MainCatalogHashPathR = m_BundleBasePathR + "/" + AddressablesConfig.kMainCatalogHashName;
        m_MainCatalogDataPathR = m_BundleBasePathR + "/" + AddressablesConfig.kMainCatalogName;
        m_SubCatalogDataPathPatternR = m_BundleBasePathR + "/" + AddressablesConfig.kSubCatalogNamePattern;
        m_MainGroupResourceMappingPathR = m_BundleBasePathR + "/" + AddressablesConfig.kMainResourceMappingName;
        m_SubGroupResourceMappingPathPatternR = m_BundleBasePathR + "/" + AddressablesConfig.kSubResourceMappingNamePattern;
    }

    /// <summary>
    /// A group's file under a base: the pattern with the id put in, or null (logged) when the id is not a safe name
    /// or the path would leave <paramref name="baseFolder"/>. A null base marks a server address, which is not a folder.
    /// </summary>
    internal static string? GroupPath(string pattern, string? baseFolder, string? groupId)
    {
        if (!BundleNames.IsSafe(groupId))
        {
            LoggerInternal.LogErrorFormat("Rejected asset group id [{0}]", groupId);
            return null;
        }
        var path = string.Format(CultureInfo.InvariantCulture, pattern, groupId);
        if (baseFolder is not null && !BundleNames.IsUnder(baseFolder, path)) return null;
        return path;
    }

    /// <summary>A bundle's file under a base folder, or null (logged) when the name is not a safe name.</summary>
    internal static string? BundlePath(string baseFolder, string? bundleName)
    {
        if (!BundleNames.IsSafeBundleName(bundleName))
        {
            LoggerInternal.LogErrorFormat("Rejected bundle name [{0}]", bundleName);
            return null;
        }
        var path = baseFolder + "/" + bundleName;
        return BundleNames.IsUnder(baseFolder, path) ? path : null;
    }

    /// <summary>
    /// Reads a record of the persistent copy. A file that cannot be read or holds another record is logged and
    /// deleted, so that it is treated as absent now and at every later start; null then and for a missing file.
    /// </summary>
    internal static T? ReadPersistentCopy<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        string problem;
        try
        {
            var root = ObjectDeserializer.DeserializeSync(path);
            if (root is T record) return record;
            if (root is null) return null; // gone meanwhile
            problem = "it holds a " + root.GetType().Name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            problem = e.Message;
        }
        LoggerInternal.LogErrorFormat("Cached file {0} cannot be read as a {1} ({2}); deleting it", path, typeof(T).Name, problem);
        KavroUtils.SafeDeleteFile(path);
        return null;
    }

    /// <summary>Reads a record of the package copy; another record counts as none. A rejected stream fails the task.</summary>
    internal static async Task<T?> ReadPackageCopy<T>(string? path) where T : class =>
        string.IsNullOrEmpty(path) ? null : await ObjectDeserializer.Deserialize(path) as T;

    /// <summary>The whole body of a server address, or null when the request fails or the address is not one.</summary>
    internal static async Task<byte[]?> FetchBytes(string url)
    {
        try
        {
            return await ResourceManager.DownloaderModule.DownloadBytes(url);
        }
        catch (ArgumentException e)
        {
            LoggerInternal.LogErrorFormat("Cannot fetch {0}: {1}", url, e.Message);
            return null;
        }
    }

    internal static async Task<string?> FetchText(string url)
    {
        try
        {
            return await ResourceManager.DownloaderModule.DownloadText(url);
        }
        catch (ArgumentException e)
        {
            LoggerInternal.LogErrorFormat("Cannot fetch {0}: {1}", url, e.Message);
            return null;
        }
    }
}
