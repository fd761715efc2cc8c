/*
 * Checks that RecordStream turns a catalog or mapping graph into bytes and back without loss. The
 * round-trip tests share a path: build a graph, encode it, decode it with RecordStream.TryDecode,
 * then decode the same bytes with IndependentDecoder and compare both results with the original.
 * The second decoder matters because a mistake shared by writer and reader would cancel out in a
 * plain round trip. Other tests pin down repeatable output, strings and arrays written once, and
 * the graphs that the writer must refuse with a SerializationException.
 */
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;

namespace Host.Tests.Bundles.Catalog;

public class RecordStreamRoundTripTests
{
    /// <summary>
    /// A getter, not an initializer: static initializers run in textual order, so an initialized
    /// property here would read MainCatalogSamples before it is filled. The cases carry only names;
    /// the catalog itself is built inside the test.
    /// </summary>
    public static TheoryData<string> MainCatalogCases => new(MainCatalogSamples.Keys);

    private static readonly Dictionary<string, Func<MainCatalog>> MainCatalogSamples = new()
    {
        ["never-filled maps"] = () => new MainCatalog(new BundleInfoDictionary(), new AssetGroupInfoDictionary()),
        ["absent maps and hash"] = () => new MainCatalog(null, null),
        ["emptied map keeps its table"] = () =>
        {
            // Adding and then removing an entry gives a map with a count of zero that has been
            // filled once, unlike the never-filled case above.
            var map = new BundleInfoDictionary { ["x"] = new BundleInfo("h", 1, ChangeState.Add, BundleLocation.Remote, null) };
            map.Remove("x");
            return new MainCatalog(map, new AssetGroupInfoDictionary());
        },
        ["absent and empty dependencies"] = () => new MainCatalog(new BundleInfoDictionary
        {
            ["absent"] = new BundleInfo("h1", 10, ChangeState.Uptodate, BundleLocation.InPackage, null),
            ["empty"] = new BundleInfo("h2", 20, ChangeState.Modify, BundleLocation.InPersitent, []),
            ["one"] = new BundleInfo("h3", 30, ChangeState.Remove, BundleLocation.Remote, [new DependencyBundle("absent", "0")]),
            ["null parts"] = new BundleInfo(null, -1, ChangeState.None, BundleLocation.Remote, [new DependencyBundle(null, null)]),
        }, new AssetGroupInfoDictionary { ["1"] = new AssetGroupInfo("g", ChangeState.Add), ["2"] = new AssetGroupInfo(null, ChangeState.None) }),
        ["non-ASCII and long texts"] = () =>
        {
            // Sizes sit around the steps of the 7-bit length prefix that BinaryWriter puts before
            // a string: 127 bytes need one prefix byte, 128 need two, 16,384 need three. The count
            // is in UTF-8 bytes, not characters: 64 'é' make 128 bytes and 6000 '€' make 18,000.
            // The first key mixes characters of one, two, three and four bytes.
            var catalog = new MainCatalog(new BundleInfoDictionary
            {
                ["ñandú/日本語/😀.ab"] = new BundleInfo(new string('é', 64), long.MaxValue, ChangeState.Add, BundleLocation.Remote, null) { crc = uint.MaxValue },
                [new string('k', 128)] = new BundleInfo(new string('x', 127), long.MinValue, ChangeState.Add, BundleLocation.Remote, null),
                [new string('z', 16384)] = new BundleInfo(new string('€', 6000), 0, ChangeState.Add, BundleLocation.Remote, null),
            }, new AssetGroupInfoDictionary());
            // Two three-byte characters, a hyphen and 20,000 letters give 20,007 bytes. This hash
            // and the mark below are set after construction, so the stream has more to carry than
            // constructor arguments.
            catalog.SetMappingFileHash("版本-" + new string('q', 20000));
            catalog.MarkAsDownloaded();
            return catalog;
        },
        ["20,000 bundles, 500 groups"] = () => Catalogs.Large(20_000, 500),
    };

    [Theory]
    [MemberData(nameof(MainCatalogCases))]
    public void MainCatalog_round_trips_and_reads_the_same_through_an_independent_decoder(string name)
    {
        var original = MainCatalogSamples[name]();
        var bytes = RecordStream.Encode(original);

        // The second argument of Assert.True is the failure message, so a refused stream shows the
        // decoder's own error.
        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        Catalogs.Equal(original, Assert.IsType<MainCatalog>(root));
        Catalogs.Equal(original, Assert.IsType<MainCatalog>(IndependentDecoder.Record(bytes)));
    }

    /// <summary>
    /// The two catalogs are built separately, so equal bytes cannot come from reusing one object;
    /// both the builder and the writer have to be repeatable.
    /// </summary>
    [Fact]
    public void Same_catalog_gives_identical_bytes()
    {
        Assert.Equal(RecordStream.Encode(Catalogs.Large(300, 20)), RecordStream.Encode(Catalogs.Large(300, 20)));
    }

    [Fact]
    public void Repeated_strings_and_shared_arrays_are_written_once()
    {
        // One array instance goes into both bundles, which lets the test tell a kept reference
        // from two equal copies.
        var shared = new[] { new DependencyBundle("common.ab", "0") };
        var catalog = new MainCatalog(new BundleInfoDictionary
        {
            ["a.ab"] = new BundleInfo("same-hash", 1, ChangeState.Add, BundleLocation.Remote, shared),
            ["b.ab"] = new BundleInfo("same-hash", 2, ChangeState.Add, BundleLocation.Remote, shared),
        }, new AssetGroupInfoDictionary());
        var bytes = RecordStream.Encode(catalog);

        // Equal literals are one interned object in C#, so this count holds for a writer that
        // matches strings by reference as well as by value.
        Assert.Equal(1, Count(bytes, "same-hash"u8));
        Assert.Equal(1, Count(bytes, "common.ab"u8));
        Assert.True(RecordStream.TryDecode(bytes, out var root, out _));
        var map = ((MainCatalog)root!).mainBundleInfoMap!;
        // Compares references, not contents: the decoder has to hand out one array for both
        // entries.
        Assert.Same(map["a.ab"].dependencies, map["b.ab"].dependencies);
        Catalogs.Equal(catalog, (MainCatalog)IndependentDecoder.Record(bytes));
    }

    /// <summary>
    /// The crc, the mapping hash and the downloaded flag are set outside the constructor, so they
    /// have to travel through the stream in their own right.
    /// </summary>
    [Fact]
    public void SubCatalog_round_trips()
    {
        var original = new SubCatalog(new BundleInfoDictionary
        {
            ["sub.ab"] = new BundleInfo("h", 5, ChangeState.Add, BundleLocation.Remote, [new DependencyBundle("main.ab", "0")]) { crc = 42 },
        });
        original.SetMappingFileHash("m");
        original.SetIsAllBundlesDownloaded(true);
        var bytes = RecordStream.Encode(original);

        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        Catalogs.Equal(original, Assert.IsType<SubCatalog>(root));
        Catalogs.Equal(original, Assert.IsType<SubCatalog>(IndependentDecoder.Record(bytes)));
    }

    /// <summary>
    /// Null is a legal value in these maps, unlike in the bundle and group tables, where the writer
    /// refuses it. The five-element array holds two adjacent nulls and a repeated "a", so position,
    /// null runs and back references are tried together; a null array and an empty one must stay
    /// distinct.
    /// </summary>
    [Fact]
    public void ResourceMapping_round_trips_with_its_valid_flag_string_arrays_and_absent_values()
    {
        var original = new ResourceMapping(
            new AssetMappingDictionary { ["Assets/a.png"] = "ui.ab", ["Assets/none.png"] = null, ["Assets/ü.prefab"] = "ui.ab" },
            new BundleMappingDictionary { ["ui.ab"] = ["a", null, null, "a", "ü"], ["absent"] = null, ["empty"] = [] });
        original.Validate();
        var bytes = RecordStream.Encode(original);

        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        Catalogs.Equal(original, Assert.IsType<ResourceMapping>(root));
        Catalogs.Equal(original, Assert.IsType<ResourceMapping>(IndependentDecoder.Record(bytes)));
    }

    /// <summary>
    /// 100,000 keys exceed 65,535, so a count or object id kept in 16 bits would break here.
    /// </summary>
    [Fact]
    public void Mapping_of_100000_keys_round_trips()
    {
        var original = Catalogs.LargeMapping(100_000);
        var bytes = RecordStream.Encode(original);

        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        Catalogs.Equal(original, Assert.IsType<ResourceMapping>(root));
        Catalogs.Equal(original, Assert.IsType<ResourceMapping>(IndependentDecoder.Record(bytes)));
    }

    /// <summary>
    /// Two separate reasons for refusal. The null group map of the first catalog is not one of
    /// them, since the "absent maps and hash" sample encodes; the null entry is. The second call
    /// fails although its map is empty, because a bare map is not accepted as the root.
    /// </summary>
    [Fact]
    public void A_graph_with_an_entry_without_value_is_refused()
    {
        var catalog = new MainCatalog(new BundleInfoDictionary { ["x"] = null! }, null);
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => RecordStream.Encode(catalog));
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => RecordStream.Encode(new BundleInfoDictionary()));
    }

    /// <summary>
    /// Counts matches that do not overlap. The index is relative to the remaining slice, so a
    /// nine-byte needle found at 100 moves the next search to 109. The needle must not be empty:
    /// IndexOf would return 0 each time and the loop would not end.
    /// </summary>
    private static int Count(byte[] haystack, ReadOnlySpan<byte> needle)
    {
        var count = 0;
        var span = haystack.AsSpan();
        int at;
        while ((at = span.IndexOf(needle)) >= 0)
        {
            count++;
            span = span[(at + needle.Length)..];
        }
        return count;
    }

    public static TheoryData<string> TablesWithoutValues => new(["bundle table of a sub catalog", "group table of a main catalog"]);

    [Theory]
    [MemberData(nameof(TablesWithoutValues))]
    public void A_catalog_table_entry_without_a_value_is_refused_by_the_writer(string row)
    {
        // The row text selects the graph: a "bundle" prefix gives the sub catalog, and other text
        // falls through to the main catalog, so a new row needs a branch of its own.
        object record = row.StartsWith("bundle", StringComparison.Ordinal)
            ? new SubCatalog(new BundleInfoDictionary { ["a.ab"] = null! })
            : new MainCatalog(new BundleInfoDictionary(), new AssetGroupInfoDictionary { ["g"] = null! });
        var e = Assert.Throws<System.Runtime.Serialization.SerializationException>(() => RecordStream.Encode(record));
        // The message is checked too, so that a SerializationException raised for another reason
        // does not pass.
        Assert.Contains("has no value", e.Message);
    }
}
