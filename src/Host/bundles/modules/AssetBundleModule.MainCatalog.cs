using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

// Version check, download, caching and comparison of the main catalog.
public partial class AssetBundleModule
{
    /// <summary>The server's version text of the main catalog, or null when the fetch fails.</summary>
    public Task<string?> FetchRemoteCatalogHashAsync() => FetchText(m_MainCatalogHashPathR);

    /// <summary>Fetches the server's version text, then compares it as <see cref="CheckIfMainCatalogChanged(string)"/>.</summary>
    public async Task<bool> CheckIfMainCatalogChanged()
    {
        var client = await ReadClientHash();
        var server = await FetchRemoteCatalogHashAsync();
        return Decide(client, server);
    }

    /// <summary>
    /// Whether the server's version text differs from the client's (whole texts, ordinal; an absent client text
    /// differs from every server text). An absent server text counts as unchanged and is not kept.
    /// </summary>
    public async Task<bool> CheckIfMainCatalogChanged(string? serverCatalogHash) => Decide(await ReadClientHash(), serverCatalogHash);

    private Task<string?> ReadClientHash() =>
        FileHashDeserializer.Deserialize(m_IsMainCatalogHashInCache ? m_MainCatalogHashPathP : m_MainCatalogHashPathC);

    private bool Decide(string? client, string? server)
    {
        if (server is null) return false;
        m_MainCatalogHash = server;
        return !string.Equals(client, server, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the server's version text to the persistent copy when it changed or none is cached yet. A failed
    /// write is logged and otherwise ignored; the flag is set either way.
    /// </summary>
    public void CacheMainCatalogHash(bool catalogHashChanged)
    {
        if (!catalogHashChanged && m_IsMainCatalogHashInCache) return;
        KavroUtils.SafeWriteAllText(m_MainCatalogHashPathP, m_MainCatalogHash);
        m_IsMainCatalogHashInCache = true;
    }

    /// <summary>
    /// Writes the catalog to the persistent copy and makes that same object the client's catalog. A catalog the
    /// writer rejects and file errors reach the caller; the flag and the client catalog then stay as they were.
    /// </summary>
    public void CacheMainCatalog(MainCatalog? mainCatalog)
    {
        if (mainCatalog is null) return;
        ObjectSerializer.Serialize(mainCatalog, m_MainCatalogDataPathP);
        m_IsMainCatalogInCache = true;
        m_MainCatalogClient = mainCatalog;
    }

    /// <summary>
    /// Fetches the server's main catalog. False, with no server catalog held, when the fetch fails, the bytes hold
    /// another record, or a bundle name or group id in it is not a safe name (the catalog is rejected as a whole).
    /// </summary>
    public async Task<bool> DownloadMainCatalog()
    {
        var bytes = await FetchBytes(m_MainCatalogDataPathR);
        m_MainCatalogRemote = null;
        if (bytes is null) return false;
        if (ObjectDeserializer.DeserializeSync(bytes) is not MainCatalog catalog) return false;
        if (BundleNames.FirstUnsafe(catalog) is { } bad)
        {
            LoggerInternal.LogErrorFormat("Rejected the server's main catalog: it names [{0}]", bad);
            return false;
        }
        m_MainCatalogRemote = catalog;
        return true;
    }

    /// <summary>
    /// Reads the client's main catalog (the persistent copy when one is cached, else the package copy) into
    /// <see cref="MainCatalogClient"/>. False when no main catalog was read. A package copy that the reader
    /// rejects fails the task.
    /// </summary>
    public async Task<bool> LoadMainCatalogClient()
    {
        m_MainCatalogClient = await ReadClientCatalog();
        return m_MainCatalogClient is not null;
    }

    /// <summary>
    /// The persistent copy when one is cached, else the package copy. An unreadable persistent copy is deleted
    /// (see <see cref="ReadPersistentCopy{T}"/>) and the package copy read instead.
    /// </summary>
    private async Task<MainCatalog?> ReadClientCatalog()
    {
        if (m_IsMainCatalogInCache)
        {
            if (ReadPersistentCopy<MainCatalog>(m_MainCatalogDataPathP) is { } cached) return cached;
            // A cached copy that vanished or was deleted as unreadable no longer counts as cached.
            m_IsMainCatalogInCache = File.Exists(m_MainCatalogDataPathP);
        }
        return await ReadPackageCopy<MainCatalog>(m_MainCatalogDataPathC);
    }

    /// <summary>
    /// Compares a client bundle table with the server's and writes the verdicts into the server's table; bundles
    /// only the client lists are added to it as <see cref="ChangeState.Remove"/> entries.
    /// </summary>
    public void CompareGroupBundleChange(BundleInfoDictionary? clientBundleInfoMap, BundleInfoDictionary remoteBundleInfoMap,
        out bool isGroupBundleChanged, out long downloadSize)
    {
        ArgumentNullException.ThrowIfNull(remoteBundleInfoMap);
        downloadSize = 0;
        isGroupBundleChanged = false;
        foreach (var (name, r) in remoteBundleInfoMap)
        {
            BundleInfo? c = null;
            clientBundleInfoMap?.TryGetValue(name, out c);
            if (c is null || c.changeState is ChangeState.None or ChangeState.Add)
            {
                r.changeState = ChangeState.Add;
            }
            else if (c.hashCode is null)
            {
                continue; // left as the server wrote it
            }
            else if (!string.Equals(c.hashCode, r.hashCode, StringComparison.Ordinal))
            {
                r.changeState = ChangeState.Modify;
            }
            else
            {
                r.changeState = ChangeState.Uptodate;
                r.bundleLocation = c.bundleLocation; // a bundle already in the persistent cache stays there
                continue;
            }
            downloadSize += r.size;
            isGroupBundleChanged = true;
        }

        if (clientBundleInfoMap is null) return;
        List<KeyValuePair<string, BundleInfo>>? removed = null;
        foreach (var (name, c) in clientBundleInfoMap)
        {
            if (remoteBundleInfoMap.ContainsKey(name)) continue;
            (removed ??= []).Add(new(name, new BundleInfo(null, 0, ChangeState.Remove, c.bundleLocation, c.dependencies) { crc = c.crc }));
            isGroupBundleChanged = true;
        }
        if (removed is null) return;
        foreach (var (name, info) in removed) remoteBundleInfoMap[name] = info;
    }

    /// <summary>
    /// Compares the client's main catalog, read afresh, with the server's, writing the verdicts into the server's.
    /// Fails when no client catalog can be read or no server catalog is held.
    /// </summary>
    public async Task<CompareMainCatalogResult> CompareMainCatalogBetweenClientAndRemote()
    {
        var result = new CompareMainCatalogResult();
        var client = await ReadClientCatalog() ?? throw new InvalidOperationException(CatalogInvalid);
        var server = m_MainCatalogRemote ?? throw new InvalidOperationException(CatalogInvalid);
        CompareCatalogs(client, server, ref result);
        return result;
    }

    /// <summary>The comparison proper, on catalogs at hand.</summary>
    internal void CompareCatalogs(MainCatalog client, MainCatalog server, ref CompareMainCatalogResult result)
    {
        CompareGroupBundleChange(client.mainBundleInfoMap, server.mainBundleInfoMap!, out result.isMainGroupBundleChanged,
            out result.downloadSize);
        result.isMappingFileChanged = !string.Equals(client.mappingFileHash, server.mappingFileHash, StringComparison.Ordinal);

        var clientGroups = client.additionalAssetGroupInfoMap;
        if (server.additionalAssetGroupInfoMap is { } serverGroups)
        {
            foreach (var (id, g) in serverGroups)
            {
                AssetGroupInfo? h = null;
                clientGroups?.TryGetValue(id, out h);
                if (h is null)
                {
                    g.changeState = ChangeState.Add;
                    result.isSubGroupAddedOrChanged = true;
                }
                else if (h.changeState is ChangeState.None or ChangeState.Add or ChangeState.Modify or ChangeState.Remove)
                {
                    g.changeState = h.changeState; // a group the client never finished keeps its state
                    result.isSubGroupAddedOrChanged = true;
                }
                else if (!string.Equals(h.hashCode, g.hashCode, StringComparison.Ordinal))
                {
                    g.changeState = ChangeState.Modify;
                    result.isSubGroupAddedOrChanged = true;
                }
                else
                {
                    g.changeState = ChangeState.Uptodate;
                }
            }
        }

        if (clientGroups is null) return;
        List<KeyValuePair<string, AssetGroupInfo>>? gone = null;
        foreach (var (id, h) in clientGroups)
        {
            if (server.additionalAssetGroupInfoMap?.ContainsKey(id) == true) continue;
            (result.toDeleteGroupIdList ??= []).Add(id);
            h.changeState = ChangeState.Remove;
            (gone ??= []).Add(new(id, h));
        }
        if (gone is null) return;
        server.additionalAssetGroupInfoMap ??= new AssetGroupInfoDictionary();
        foreach (var (id, h) in gone) server.additionalAssetGroupInfoMap[id] = h;
    }
}
