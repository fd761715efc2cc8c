/*
 * Checks that RecordStream reads valid streams whose layout differs from what the project's writer
 * produces. Each fixture is assembled record by record with StreamBuilder, decoded, and compared
 * with values worked out by hand; several are also given to the independent decoder to confirm
 * that the stream itself is well formed. In the builder chains the order of calls is the order of
 * bytes, and a class record must be followed by one value for each member it declares. References
 * may point ahead to a later record, but a class reused by id must already have appeared.
 */
using System.Formats.Nrbf;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using static Host.Tests.Bundles.Catalog.StreamBuilder;

namespace Host.Tests.Bundles.Catalog;

/// <summary>Hand-made streams in the record forms a standard formatter may use beyond the ones we write.</summary>
public class RecordStreamFormsTests
{
    /// <summary>
    /// Members of a bundle dictionary in stream order. Fixtures for other maps take the first three
    /// with a slice and add their own pairs member, or none for an empty map, so KeyValuePairs has
    /// to stay last.
    /// </summary>
    private static readonly M[] DictMembers =
    [
        M.Prim("Version", PInt32),
        M.Sys("Comparer", $"System.Collections.Generic.IEqualityComparer`1[[System.String, {Mscorlib}]]"),
        M.Prim("HashSize", PInt32),
        M.Sys("KeyValuePairs", Pair($"{Ns}BundleInfo, {Library}") + "[]"),
    ];

    /// <summary>
    /// The 2 is a library id, so a stream using these members has to define library 2. Values must
    /// follow in this order: hash, size, crc, the two enums, then the dependencies.
    /// </summary>
    private static readonly M[] BundleInfoMembers =
    [
        M.Str("hashCode"), M.Prim("size", PInt64), M.Prim("crc", PUInt32),
        M.Cls("changeState", Ns + "ChangeState", 2), M.Cls("bundleLocation", Ns + "BundleLocation", 2),
        M.Cls("dependencies", Ns + "DependencyBundle[]", 2),
    ];

    /// <summary>
    /// A sub catalog using: a string record before anything else, forward and backward references, a comparer
    /// of another class, class records reused by id (also of negative-id in-place records), a library record
    /// between member values, an object nested in place instead of referred to, and bytes after the end record.
    /// </summary>
    public static byte[] SubCatalogFixture() => new StreamBuilder()
        .Header(rootId: 1)
        .Str(10, "lonely")
        .Lib(2)
        .Class(1, Ns + "SubCatalog", 2, M.Cls("bundleInfoMap", Ns + "BundleInfoDictionary", 2), M.Str("mappingFileHash"), M.Prim("isAllBundlesDownloaded", PBool))
            .Ref(3).Ref(10).B(true)
        .Class(3, Ns + "BundleInfoDictionary", 2, DictMembers)
            .I32(2).Ref(4).I32(3).Ref(5)
        .SystemClass(4, $"System.Collections.Generic.GenericEqualityComparer`1[[System.String, {Mscorlib}]]")
        .ClassArray(5, 2, Pair($"{Ns}BundleInfo, {Library}"), library: null)
            .SystemClass(-6, Pair($"{Ns}BundleInfo, {Library}"), M.Str("key"), M.Cls("value", Ns + "BundleInfo", 2))
                .Str(11, "a.bundle").Ref(12)
            .ClassWithId(-7, -6)
                .Str(13, "b.bundle")
                .Lib(20, "Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
                .Class(14, Ns + "BundleInfo", 2, BundleInfoMembers)
                    .Ref(10).I64(7).U32(8)
                    .Class(-15, Ns + "ChangeState", 2, M.Prim("value__", PInt32)).I32(3)
                    .Class(-16, Ns + "BundleLocation", 2, M.Prim("value__", PInt32)).I32(1)
                    .Null()
        .ClassWithId(12, 14)
            .Str(17, "h1").I64(100).U32(0xDEADBEEF)
            .ClassWithId(-18, -15).I32(1)
            .ClassWithId(-19, -16).I32(2)
            .Ref(21)
        .ClassArray(21, 2, Ns + "DependencyBundle", library: 2)
            .Class(-22, Ns + "DependencyBundle", 2, M.Str("bundleName"), M.Str("groupId")).Str(23, "dep").Str(24, "0")
            .ClassWithId(-25, -22).Ref(13).Ref(24)
        .End()
        .Raw(0xFF, 0xFE, 0x00)
        .ToArray();

    [Fact]
    public void Sub_catalog_in_alternative_forms_is_read()
    {
        // The decoder's error text is passed as the assertion message, so a failure shows why the
        // stream was refused.
        Assert.True(RecordStream.TryDecode(SubCatalogFixture(), out var root, out var error), error);
        var catalog = Assert.IsType<SubCatalog>(root);
        Assert.Equal("lonely", catalog.mappingFileHash);
        Assert.True(catalog.isAllBundlesDownloaded);
        var map = catalog.bundleInfoMap!;
        // Keys are expected in the order of the pairs in the array, although the first pair's
        // value is defined after the second's.
        Assert.Equal(["a.bundle", "b.bundle"], map.Keys);

        var a = map["a.bundle"];
        // Traces record 12: change state 1 reads as Uptodate and location 2 as Remote. The crc has
        // its top bit set, so reading it as a signed number would not give this value.
        Assert.Equal(("h1", 100L, 0xDEADBEEFu, ChangeState.Uptodate, BundleLocation.Remote), (a.hashCode, a.size, a.crc, a.changeState, a.bundleLocation));
        // The second dependency consists of references only: 13 is the key b.bundle and 24 is the
        // group id of the first dependency.
        Assert.Equal([new DependencyBundle("dep", "0"), new DependencyBundle("b.bundle", "0")], a.dependencies);

        var b = map["b.bundle"];
        // Traces record 14, nested in its pair: the hash comes from string 10, and the stored 3
        // and 1 read as Modify and InPersitent. The library record ahead of it must not be taken
        // for the pair's value.
        Assert.Equal(("lonely", 7L, 8u, ChangeState.Modify, BundleLocation.InPersitent), (b.hashCode, b.size, b.crc, b.changeState, b.bundleLocation));
        Assert.Null(b.dependencies);
    }

    [Fact]
    public void Sub_catalog_fixture_is_accepted_by_an_independent_decoder()
    {
        // Uses Decode alone, since IndependentDecoder's Map insists on InternalStringComparer and
        // this fixture has another comparer class.
        var root = (ClassRecord)IndependentDecoder.Decode(SubCatalogFixture());
        Assert.Equal("lonely", root.GetString("mappingFileHash"));
        Assert.Equal(2, root.GetClassRecord("bundleInfoMap")!.GetArrayRecord("KeyValuePairs")!.Lengths[0]);
    }

    /// <summary>A mapping with a map lacking its pairs member, string arrays with null runs of every form.</summary>
    public static byte[] MappingFixture() => new StreamBuilder()
        .Header(rootId: 1)
        .Lib(2)
        .Class(1, Ns + "ResourceMapping", 2, M.Cls("assetMapping", Ns + "AssetMappingDictionary", 2), M.Cls("bundleMapping", Ns + "BundleMappingDictionary", 2), M.Prim("isValid", PBool))
            .Ref(3).Ref(4).B(false)
        .Class(3, Ns + "AssetMappingDictionary", 2, DictMembers[..3])
            .I32(0).Ref(5).I32(0)
        .SystemClass(5, "System.Collections.Generic.InternalStringComparer")
        .Class(4, Ns + "BundleMappingDictionary", 2, [.. DictMembers[..3], M.Sys("KeyValuePairs", Pair($"System.String[], {Mscorlib}") + "[]")])
            .I32(1).Ref(5).I32(3).Ref(6)
        .ClassArray(6, 1, Pair($"System.String[], {Mscorlib}"), library: null)
            .SystemClass(-7, Pair($"System.String[], {Mscorlib}"), M.Str("key"), M.StrArray("value")).Str(8, "k").Ref(9)
        .StringArray(9, 11)
            .Str(10, "x").Nulls256(2).Ref(10).Nulls(6).Null()
        .End()
        .ToArray();

    [Fact]
    public void Mapping_with_null_runs_and_a_map_without_pairs_is_read()
    {
        Assert.True(RecordStream.TryDecode(MappingFixture(), out var root, out var error), error);
        var mapping = Assert.IsType<ResourceMapping>(root);
        Assert.False(mapping.isValid);
        Assert.Empty(mapping.assetMapping!);
        var values = mapping.bundleMapping!["k"];
        // The eleven slots come from one string, a run of two, a reference back to that string, a
        // run of six and a single null: 1 + 2 + 1 + 6 + 1 = 11.
        Assert.Equal(new string?[] { "x", null, null, "x", null, null, null, null, null, null, null }, values);
    }

    [Fact]
    public void Reference_that_comes_before_its_string_is_patched()
    {
        // The dependency's group id refers forward to a string that a later record defines.
        var bytes = new StreamBuilder()
            .Header(1).Lib(2)
            .Class(1, Ns + "SubCatalog", 2, M.Cls("bundleInfoMap", Ns + "BundleInfoDictionary", 2), M.Str("mappingFileHash"), M.Prim("isAllBundlesDownloaded", PBool))
                .Ref(3).Ref(30).B(false)
            .Class(3, Ns + "BundleInfoDictionary", 2, DictMembers).I32(1).Null().I32(3).Ref(4)
            .ClassArray(4, 1, Pair($"{Ns}BundleInfo, {Library}"), null)
                .SystemClass(-5, Pair($"{Ns}BundleInfo, {Library}"), M.Str("key"), M.Cls("value", Ns + "BundleInfo", 2)).Ref(31).Ref(6)
            .Class(6, Ns + "BundleInfo", 2, BundleInfoMembers)
                .Ref(30).I64(1).U32(2)
                .Class(-7, Ns + "ChangeState", 2, M.Prim("value__", PInt32)).I32(2)
                .Class(-8, Ns + "BundleLocation", 2, M.Prim("value__", PInt32)).I32(0)
                .Ref(9)
            .ClassArray(9, 1, Ns + "DependencyBundle", 2)
                .Class(-10, Ns + "DependencyBundle", 2, M.Str("bundleName"), M.Str("groupId")).Ref(31).Ref(30)
            .Str(30, "later")
            .Str(31, "key.ab")
            .End().ToArray();

        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        var catalog = (SubCatalog)root!;
        Assert.Equal("later", catalog.mappingFileHash);
        var info = catalog.bundleInfoMap!["key.ab"];
        Assert.Equal("later", info.hashCode);
        Assert.Equal([new DependencyBundle("key.ab", "later")], info.dependencies);
    }

    /// <summary>
    /// Each pair name is used as the member's declared type with [] appended, as the array's
    /// element class and as the class of the pairs, and these have to agree within a stream.
    /// </summary>
    private static readonly string s_stringPair = Pair($"System.String, {Mscorlib}");
    private static readonly string s_arrayPair = Pair($"System.String[], {Mscorlib}");

    /// <summary>
    /// A mapping whose maps hold absent values (an asset without a bundle, a bundle without a list), and two
    /// string arrays, one in each array form, whose null runs make them far longer than the bytes after them.
    /// </summary>
    public static byte[] AbsentValuesFixture() => new StreamBuilder()
        .Header(rootId: 1)
        .Lib(2)
        .Class(1, Ns + "ResourceMapping", 2, M.Cls("assetMapping", Ns + "AssetMappingDictionary", 2), M.Cls("bundleMapping", Ns + "BundleMappingDictionary", 2), M.Prim("isValid", PBool))
            .Ref(3).Ref(4).B(true)
        .Class(3, Ns + "AssetMappingDictionary", 2, [.. DictMembers[..3], M.Sys("KeyValuePairs", s_stringPair + "[]")])
            .I32(2).Ref(5).I32(3).Ref(6)
        .Class(4, Ns + "BundleMappingDictionary", 2, [.. DictMembers[..3], M.Sys("KeyValuePairs", s_arrayPair + "[]")])
            .I32(3).Ref(5).I32(3).Ref(7)
        .SystemClass(5, "System.Collections.Generic.InternalStringComparer")
        .ClassArray(6, 2, s_stringPair, library: null)
            .SystemClass(-8, s_stringPair, M.Str("key"), M.Str("value")).Str(9, "Assets/none.png").Null()
            .ClassWithId(-10, -8).Str(11, "Assets/b.png").Str(12, "b.ab")
        .ClassArray(7, 3, s_arrayPair, library: null)
            .SystemClass(-13, s_arrayPair, M.Str("key"), M.StrArray("value")).Str(14, "none.ab").Null()
            .ClassWithId(-15, -13).Ref(12).Ref(16)
            .ClassWithId(-17, -13).Str(18, "c.ab").Ref(19)
        .Then(LongArrays)
        .ToArray();

    /// <summary>
    /// Kept apart so that a test can measure these bytes alone. The first array adds up to 1 + 300
    /// + 1 + 2 + 1 + 1 = 306 elements and the second to 998 + 1 + 1 = 1000. References 11 and 18
    /// need the records that AbsentValuesFixture writes earlier, and End closes the stream, so this
    /// has to be the last step.
    /// </summary>
    private static StreamBuilder LongArrays(StreamBuilder b) => b
        .StringArray(16, 306)
            .Ref(11).Nulls(300).Str(20, "x").Nulls256(2).Ref(20).Null()
        .BinaryStringArray(19, 1000)
            .Nulls(998).Ref(18).Null()
        .End();

    [Fact]
    public void Mapping_with_absent_values_and_long_null_runs_is_read()
    {
        var bytes = AbsentValuesFixture();
        // Each array declares more elements than there are bytes after its header (nine bytes for the first).
        Assert.True(LongArrays(new StreamBuilder()).ToArray().Length - 9 < 306);
        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        var mapping = Assert.IsType<ResourceMapping>(root);

        // An absent value keeps its key: the entry exists and holds null, which differs from
        // having no entry.
        Assert.Equal(new Dictionary<string, string?> { ["Assets/none.png"] = null, ["Assets/b.png"] = "b.ab" }, mapping.assetMapping);
        var lists = mapping.bundleMapping!;
        Assert.Equal(["none.ab", "b.ab", "c.ab"], lists.Keys);
        Assert.Null(lists["none.ab"]);
        string?[] b = ["Assets/b.png", .. new string?[300], "x", null, null, "x", null];
        Assert.Equal(b, lists["b.ab"]);
        string?[] c = [.. new string?[998], "c.ab", null];
        Assert.Equal(c, lists["c.ab"]);

        // The standard decoder reads the same values.
        Catalogs.Equal(mapping, IndependentDecoder.Mapping((ClassRecord)IndependentDecoder.Decode(bytes)));
    }

    [Fact]
    public void Dependency_array_with_null_elements_reads_them_as_dependencies_without_names()
    {
        // Elements of array 10 by index: 0 is null, 1 is a dependency, 2 to 398 are the run of 397
        // nulls, and 399 is the last dependency. Element 1 refers to string 13 for its group id,
        // which is first defined inside element 399, so it can be completed only after the whole
        // run has been read.
        var bytes = new StreamBuilder()
            .Header(1).Lib(2)
            .Class(1, Ns + "SubCatalog", 2, M.Cls("bundleInfoMap", Ns + "BundleInfoDictionary", 2), M.Str("mappingFileHash"), M.Prim("isAllBundlesDownloaded", PBool))
                .Ref(3).Null().B(false)
            .Class(3, Ns + "BundleInfoDictionary", 2, DictMembers).I32(1).Null().I32(3).Ref(4)
            .ClassArray(4, 1, Pair($"{Ns}BundleInfo, {Library}"), null)
                .SystemClass(-5, Pair($"{Ns}BundleInfo, {Library}"), M.Str("key"), M.Cls("value", Ns + "BundleInfo", 2)).Str(6, "a.ab").Ref(7)
            .Class(7, Ns + "BundleInfo", 2, BundleInfoMembers)
                .Null().I64(1).U32(2)
                .Class(-8, Ns + "ChangeState", 2, M.Prim("value__", PInt32)).I32(1)
                .Class(-9, Ns + "BundleLocation", 2, M.Prim("value__", PInt32)).I32(0)
                .Ref(10)
            .ClassArray(10, 400, Ns + "DependencyBundle", 2)
                .Null()
                .Class(-11, Ns + "DependencyBundle", 2, M.Str("bundleName"), M.Str("groupId")).Str(12, "dep.ab").Ref(13)
                .Nulls(397)
                .ClassWithId(-14, -11).Ref(6).Str(13, "0")
            .End().ToArray();

        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        var deps = ((SubCatalog)root!).bundleInfoMap!["a.ab"].dependencies!;
        Assert.Equal(400, deps.Length);
        Assert.Equal(new DependencyBundle("dep.ab", "0"), deps[1]);
        Assert.Equal(new DependencyBundle("a.ab", "0"), deps[399]);
        // Null elements must still take up their slots, as default values; dropping them would
        // shorten the array and shift the dependency at 399.
        Assert.All(deps.Where((_, i) => i is not (1 or 399)), d => Assert.Equal(default, d));
        // Walks the records by hand, as IndependentDecoder's own methods would fail on this
        // stream: Map needs a comparer, which is null here, and BundleInfo expects a class record
        // for each dependency. The length alone is compared.
        var pairs = (SZArrayRecord<SerializationRecord>)((ClassRecord)IndependentDecoder.Decode(bytes))
            .GetClassRecord("bundleInfoMap")!.GetArrayRecord("KeyValuePairs")!;
        var info = ((ClassRecord)pairs.GetArray()[0]!).GetClassRecord("value")!;
        Assert.Equal(400, info.GetArrayRecord("dependencies")!.Lengths[0]);
    }
}
