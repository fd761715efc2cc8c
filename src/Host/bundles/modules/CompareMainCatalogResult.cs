namespace Kavrogame.Addresssables.Common;

/// <summary>What the comparison of the client's and the server's main catalogs found.</summary>
public struct CompareMainCatalogResult
{
    /// <summary>Some bundle of the main group must be downloaded or removed.</summary>
    public bool isMainGroupBundleChanged;

    /// <summary>The main group's mapping changed (its version text differs).</summary>
    public bool isMappingFileChanged;

    /// <summary>Some further asset group is new, changed or not yet up to date on the client.</summary>
    public bool isSubGroupAddedOrChanged;

    /// <summary>Ids of the asset groups the server no longer lists; null when there is none.</summary>
    public List<string>? toDeleteGroupIdList;

    /// <summary>Bytes to download for the main group.</summary>
    public long downloadSize;
}
