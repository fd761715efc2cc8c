/*
 * Rebuilds catalog, mapping and archive objects from serialized bytes by way of NrbfDecoder, so a
 * test can compare its view with that of the project's own reader. Bytes pass through Decode to a
 * root record; Record then picks a rebuilding method by the root's class name, while Archive
 * accepts a single root shape. The rebuilding methods check a record's class before they read its
 * members, and the dictionaries share Map. A mismatch surfaces as a failed assertion or as an
 * exception from a cast or member read. No state is kept between calls.
 */
using System.Formats.Nrbf;
using Kavrogame.Addresssables.Common;

namespace Host.Tests.Bundles.Catalog;

/// <summary>
/// Decodes our streams with System.Formats.Nrbf and rebuilds the records from its view, asserting the exact
/// class, library and member names on the way; a writer fault shows up as a mismatch against the original.
/// </summary>
internal static class IndependentDecoder
{
    public const string Library = StreamBuilder.Library;
    public const string Mscorlib = StreamBuilder.Mscorlib;
    private const string Ns = StreamBuilder.Ns;

    public static SerializationRecord Decode(byte[] bytes) => NrbfDecoder.Decode(new MemoryStream(bytes));

    public static object Record(byte[] bytes)
    {
        var root = (ClassRecord)Decode(bytes);
        // The name compared here holds namespace and class but no library; the chosen method
        // checks the library. A root outside these three, such as an archive's dictionary, throws
        // rather than giving null.
        return root.TypeName.FullName switch
        {
            Ns + "MainCatalog" => MainCatalog(root),
            Ns + "SubCatalog" => SubCatalog(root),
            Ns + "ResourceMapping" => Mapping(root),
            var other => throw new Xunit.Sdk.XunitException($"unexpected root {other}"),
        };
    }

    public static MainCatalog MainCatalog(ClassRecord r)
    {
        AssertClass(r, Ns + "MainCatalog", Library, "mainBundleInfoMap", "mappingFileHash", "additionalAssetGroupInfoMap", "isAllBundlesDownloaded");
        // Map turns a null member into a null map, which goes to the constructor unchanged, so an
        // absent map stays distinct from an empty one.
        var catalog = new MainCatalog(
            Map(r.GetClassRecord("mainBundleInfoMap"), Ns + "BundleInfoDictionary", Ns + "BundleInfo, " + Library, () => new BundleInfoDictionary(), v => BundleInfo((ClassRecord)v!)),
            Map(r.GetClassRecord("additionalAssetGroupInfoMap"), Ns + "AssetGroupInfoDictionary", Ns + "AssetGroupInfo, " + Library, () => new AssetGroupInfoDictionary(), v => AssetGroupInfo((ClassRecord)v!)));
        // The constructor doesn't take the hash or the flag. Without these assignments the rebuilt
        // catalog would keep its initial values and not show what the stream held.
        catalog.mappingFileHash = r.GetString("mappingFileHash");
        catalog.isAllBundlesDownloaded = r.GetBoolean("isAllBundlesDownloaded");
        return catalog;
    }

    public static SubCatalog SubCatalog(ClassRecord r)
    {
        AssertClass(r, Ns + "SubCatalog", Library, "bundleInfoMap", "mappingFileHash", "isAllBundlesDownloaded");
        var catalog = new SubCatalog(
            Map(r.GetClassRecord("bundleInfoMap"), Ns + "BundleInfoDictionary", Ns + "BundleInfo, " + Library, () => new BundleInfoDictionary(), v => BundleInfo((ClassRecord)v!)));
        catalog.mappingFileHash = r.GetString("mappingFileHash");
        catalog.isAllBundlesDownloaded = r.GetBoolean("isAllBundlesDownloaded");
        return catalog;
    }

    public static ResourceMapping Mapping(ClassRecord r)
    {
        AssertClass(r, Ns + "ResourceMapping", Library, "assetMapping", "bundleMapping", "isValid");
        // Both maps may hold null values: an asset without a bundle, a bundle without a list. A
        // string value arrives wrapped in a PrimitiveTypeRecord, a list as an array record.
        var mapping = new ResourceMapping(
            Map(r.GetClassRecord("assetMapping"), Ns + "AssetMappingDictionary", "System.String, " + Mscorlib, () => new AssetMappingDictionary(),
                v => v is null ? null : (string)((PrimitiveTypeRecord)v).Value),
            Map(r.GetClassRecord("bundleMapping"), Ns + "BundleMappingDictionary", "System.String[], " + Mscorlib, () => new BundleMappingDictionary(),
                v => v is null ? null : ((SZArrayRecord<string>)v).GetArray()));
        mapping.isValid = r.GetBoolean("isValid");
        return mapping;
    }

    /// <summary>A map from strings to byte arrays, with the standard dictionary class names.</summary>
    public static Dictionary<string, byte[]> Archive(byte[] bytes)
    {
        var root = (ClassRecord)Decode(bytes);
        Assert.Equal($"System.Collections.Generic.Dictionary`2[[System.String, {Mscorlib}],[System.Byte[], {Mscorlib}]]", root.TypeName.FullName);
        // The root's own name can serve as the expected class because the line above has just
        // checked it; Map still checks the library and the member names.
        return Map(root, root.TypeName.FullName, "System.Byte[], " + Mscorlib, () => new Dictionary<string, byte[]>(), v => ((SZArrayRecord<byte>)v!).GetArray())!;
    }

    /// <summary>
    /// Rebuilds one dictionary from its serialized members. The caller supplies the expected class,
    /// the value type as spelled inside the pair's generic name, a factory for the map and a
    /// converter for each value.
    /// </summary>
    private static TMap? Map<TMap, TValue>(ClassRecord? r, string className, string valueType, Func<TMap> create, Func<SerializationRecord?, TValue> value)
        where TMap : Dictionary<string, TValue>
    {
        if (r is null) return null;
        // An empty dictionary is expected without its KeyValuePairs member, so three members mean
        // empty and four mean filled. Any other count fails in the three-name check.
        var hasPairs = r.MemberNames.Count() == 4;
        var library = className.StartsWith("System.", StringComparison.Ordinal) ? Mscorlib : Library;
        if (hasPairs) AssertClass(r, className, library, "Version", "Comparer", "HashSize", "KeyValuePairs");
        else AssertClass(r, className, library, "Version", "Comparer", "HashSize");
        var comparer = r.GetClassRecord("Comparer")!;
        AssertClass(comparer, "System.Collections.Generic.InternalStringComparer", Mscorlib);
        var map = create();
        if (!hasPairs)
        {
            Assert.Equal(0, r.GetInt32("HashSize"));
            return map;
        }
        Assert.True(r.GetInt32("HashSize") > 0);
        var pairs = (SZArrayRecord<SerializationRecord>)r.GetArrayRecord("KeyValuePairs")!;
        var pairClass = $"System.Collections.Generic.KeyValuePair`2[[System.String, {Mscorlib}],[{valueType}]]";
        foreach (var element in pairs.GetArray())
        {
            var pair = (ClassRecord)element!;
            AssertClass(pair, pairClass, Mscorlib, "key", "value");
            // Add throws on a repeated key, so a stream with duplicates can't pass as a smaller
            // map.
            map.Add(pair.GetString("key")!, value(pair.GetSerializationRecord("value")));
        }
        // Version must equal the number of entries, as in a dictionary filled by additions alone:
        // three entries need version 3.
        Assert.Equal(map.Count, r.GetInt32("Version"));
        return map;
    }

    private static BundleInfo BundleInfo(ClassRecord r)
    {
        AssertClass(r, Ns + "BundleInfo", Library, "hashCode", "size", "crc", "changeState", "bundleLocation", "dependencies");
        DependencyBundle[]? deps = null;
        // A null member doesn't match the pattern, so deps stays null and isn't turned into an
        // empty array.
        if (r.GetArrayRecord("dependencies") is SZArrayRecord<SerializationRecord> array)
        {
            Assert.Equal(Ns + "DependencyBundle[]", array.TypeName.FullName);
            deps = array.GetArray().Select(e =>
            {
                var d = (ClassRecord)e!;
                AssertClass(d, Ns + "DependencyBundle", Library, "bundleName", "groupId");
                return new DependencyBundle(d.GetString("bundleName"), d.GetString("groupId"));
            }).ToArray();
        }
        return new BundleInfo(r.GetString("hashCode"), r.GetInt64("size"), (ChangeState)Enum(r.GetClassRecord("changeState")!, "ChangeState"),
            (BundleLocation)Enum(r.GetClassRecord("bundleLocation")!, "BundleLocation"), deps)
        {
            crc = r.GetUInt32("crc"),
        };
    }

    private static AssetGroupInfo AssetGroupInfo(ClassRecord r)
    {
        AssertClass(r, Ns + "AssetGroupInfo", Library, "hashCode", "changeState");
        return new AssetGroupInfo(r.GetString("hashCode"), (ChangeState)Enum(r.GetClassRecord("changeState")!, "ChangeState"));
    }

    /// <summary>
    /// An enum is serialized as a class with the single int member value__. The caller casts the
    /// number, and a cast doesn't check that the enum defines it.
    /// </summary>
    private static int Enum(ClassRecord r, string name)
    {
        AssertClass(r, Ns + name, Library, "value__");
        return r.GetInt32("value__");
    }

    public static void AssertClass(ClassRecord r, string fullName, string library, params string[] members)
    {
        Assert.Equal(fullName, r.TypeName.FullName);
        Assert.Equal(library, r.TypeName.AssemblyName?.FullName);
        // Compares the names as a sequence, so order and count matter as well as spelling. With no
        // names given, the record must have no members, which is how Map checks the comparer.
        Assert.Equal(members, r.MemberNames);
    }
}
