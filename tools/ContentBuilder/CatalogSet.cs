using System.Text;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;

namespace ContentBuilder;

/// <summary>
/// The catalogs, mappings and version text of one build.
/// Server catalogs list every bundle as <see cref="ChangeState.Add"/> and <see cref="BundleLocation.Remote"/>: the
/// host's comparison keeps the client's location for unchanged bundles and downloads the rest, and a sub group
/// fetched on first use downloads each bundle when an asset needs it. The package catalog lists the main
/// group's bundles as <see cref="ChangeState.Uptodate"/> and <see cref="BundleLocation.InPackage"/>. Groups are
/// listed as <see cref="ChangeState.Add"/> in both: a fresh install has none of them. The package's version
/// text is the server catalog's, so a fresh install against the same build finds nothing changed.
/// Entries are sorted by name, so the bytes depend only on the content, not on the build file's order.
/// </summary>
internal sealed class CatalogSet
{
    private CatalogSet(List<(string, byte[])> serverFiles, List<(string, byte[])> packageFiles, string catalogHash)
    {
        ServerFiles = serverFiles;
        PackageFiles = packageFiles;
        CatalogHash = catalogHash;
        CatalogHashBytes = new UTF8Encoding(false).GetBytes(catalogHash);
    }

    /// <summary>Sub mappings, sub catalogs, the main mapping and the main catalog, in the order they are to be written.</summary>
    public List<(string Name, byte[] Bytes)> ServerFiles { get; }

    /// <summary>The main mapping and the package's main catalog.</summary>
    public List<(string Name, byte[] Bytes)> PackageFiles { get; }

    public string CatalogHash { get; }
    public byte[] CatalogHashBytes { get; }

    public static CatalogSet Build(BuildDefinition definition, IReadOnlyList<BuiltBundle> built,
        Dictionary<string, List<SourceAsset>> sources, Dictionary<string, List<(string Path, byte[] Bytes)>> generated)
    {
        var groupOf = definition.Bundles.ToDictionary(b => b.Name, b => b.GroupId, StringComparer.Ordinal);
        var dependencies = DependencyClosure(definition, groupOf);
        var byGroup = built.GroupBy(b => b.GroupId).ToDictionary(g => g.Key, g => g.OrderBy(b => b.Name, StringComparer.Ordinal).ToList());

        var serverFiles = new List<(string, byte[])>();
        var groups = new AssetGroupInfoDictionary();
        foreach (var groupId in definition.GroupIds.Where(g => g != ContentNames.MainGroupId).Order(StringComparer.Ordinal))
        {
            var bundles = byGroup.GetValueOrDefault(groupId) ?? [];
            var mapping = RecordStream.Encode(Mapping(bundles, sources, generated));
            var catalog = new SubCatalog(BundleTable(bundles, dependencies, ChangeState.Add, BundleLocation.Remote));
            catalog.SetMappingFileHash(ContentHash.Of(mapping));
            var catalogBytes = RecordStream.Encode(catalog);
            serverFiles.Add((ContentPaths.SubResourceMappingName(groupId), mapping));
            serverFiles.Add((ContentPaths.SubCatalogName(groupId), catalogBytes));
            groups.Add(groupId, new AssetGroupInfo(ContentHash.Of(catalogBytes), ChangeState.Add));
        }

        var mainBundles = byGroup.GetValueOrDefault(ContentNames.MainGroupId) ?? [];
        var mainMapping = RecordStream.Encode(Mapping(mainBundles, sources, generated));
        var mappingHash = ContentHash.Of(mainMapping);

        var serverCatalog = new MainCatalog(BundleTable(mainBundles, dependencies, ChangeState.Add, BundleLocation.Remote), groups);
        serverCatalog.SetMappingFileHash(mappingHash);
        var serverCatalogBytes = RecordStream.Encode(serverCatalog);

        var packageGroups = new AssetGroupInfoDictionary();
        foreach (var (id, info) in groups) packageGroups.Add(id, new AssetGroupInfo(info.hashCode, info.changeState));
        var packageCatalog = new MainCatalog(BundleTable(mainBundles, dependencies, ChangeState.Uptodate, BundleLocation.InPackage), packageGroups);
        packageCatalog.SetMappingFileHash(mappingHash);

        serverFiles.Add((ContentPaths.MainResourceMappingName, mainMapping));
        serverFiles.Add((ContentPaths.MainCatalogName, serverCatalogBytes));
        var packageFiles = new List<(string, byte[])>
        {
            (ContentPaths.MainResourceMappingName, mainMapping),
            (ContentPaths.MainCatalogName, RecordStream.Encode(packageCatalog)),
        };
        return new CatalogSet(serverFiles, packageFiles, ContentHash.Of(serverCatalogBytes));
    }

    private static BundleInfoDictionary BundleTable(List<BuiltBundle> bundles, Dictionary<string, DependencyBundle[]?> dependencies,
        ChangeState state, BundleLocation location)
    {
        var table = new BundleInfoDictionary();
        foreach (var bundle in bundles)
        {
            var deps = dependencies[bundle.Name];
            table.Add(bundle.Name, new BundleInfo(bundle.HashCode, bundle.Size, state, location, deps?.ToArray()) { crc = bundle.Crc });
        }
        return table;
    }

    /// <summary>Asset path to bundle name, and bundle name to its asset paths; marked valid, as the host requires of every mapping it uses.</summary>
    private static ResourceMapping Mapping(List<BuiltBundle> bundles, Dictionary<string, List<SourceAsset>> sources,
        Dictionary<string, List<(string Path, byte[] Bytes)>> generated)
    {
        var assets = new List<(string Path, string Bundle)>();
        var bundleMapping = new BundleMappingDictionary();
        foreach (var bundle in bundles)
        {
            var paths = sources[bundle.Name].Select(a => a.AssetPath)
                .Concat((generated.GetValueOrDefault(bundle.Name) ?? []).Select(g => g.Path))
                .Order(StringComparer.Ordinal).ToArray();
            bundleMapping.Add(bundle.Name, paths);
            assets.AddRange(paths.Select(p => (p, bundle.Name)));
        }
        var assetMapping = new AssetMappingDictionary();
        foreach (var (path, bundle) in assets.OrderBy(a => a.Path, StringComparer.Ordinal)) assetMapping.Add(path, bundle);
        var mapping = new ResourceMapping(assetMapping, bundleMapping);
        mapping.Validate();
        return mapping;
    }

    /// <summary>
    /// Every bundle a bundle needs, directly or through others, sorted by name (null for none): the host loads
    /// only the bundles an entry lists, not their own dependencies.
    /// </summary>
    private static Dictionary<string, DependencyBundle[]?> DependencyClosure(BuildDefinition definition, Dictionary<string, string> groupOf)
    {
        var direct = definition.Bundles.ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal);
        var result = new Dictionary<string, DependencyBundle[]?>(StringComparer.Ordinal);
        foreach (var bundle in definition.Bundles)
        {
            var seen = new SortedSet<string>(StringComparer.Ordinal);
            var pending = new Stack<string>(bundle.Dependencies);
            while (pending.TryPop(out var name))
            {
                if (name == bundle.Name || !seen.Add(name)) continue;
                foreach (var next in direct[name]) pending.Push(next);
            }
            result[bundle.Name] = seen.Count == 0 ? null : seen.Select(n => new DependencyBundle(n, groupOf[n])).ToArray();
        }
        return result;
    }
}
