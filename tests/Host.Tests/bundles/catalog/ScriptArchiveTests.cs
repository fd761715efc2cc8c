/*
 * Checks that ScriptArchive reads and writes a map from script path to bytes in the binary object
 * stream format. Input comes from two sides: streams composed record by record with StreamBuilder,
 * which show that foreign archives are accepted or refused by their structure, and the output of
 * ScriptArchive.Encode, which both TryDecode and IndependentDecoder must read back. Refusals are
 * expected as a false result with an error text, not as an exception.
 */
using System.Text;
using Host.Bundles.Catalog;
using static Host.Tests.Bundles.Catalog.StreamBuilder;

namespace Host.Tests.Bundles.Catalog;

public class ScriptArchiveTests
{
    /// <summary>
    /// Names the pair type in the fixture's class record and array record and, with "[]" added, in
    /// the declared type of the KeyValuePairs member.
    /// </summary>
    private static readonly string PairClass = Pair($"System.Byte[], {Mscorlib}");

    /// <summary>An archive as a standard formatter writes a generic dictionary, with its own class names.</summary>
    private static byte[] Fixture() => new StreamBuilder()
        .Header(1)
        .SystemClass(1, $"System.Collections.Generic.Dictionary`2[[System.String, {Mscorlib}],[System.Byte[], {Mscorlib}]]",
            M.Prim("Version", PInt32),
            M.Sys("Comparer", $"System.Collections.Generic.GenericEqualityComparer`1[[System.String, {Mscorlib}]]"),
            M.Prim("HashSize", PInt32),
            M.Sys("KeyValuePairs", PairClass + "[]"))
            .I32(2).Ref(2).I32(3).Ref(3)
        .SystemClass(2, $"System.Collections.Generic.GenericEqualityComparer`1[[System.String, {Mscorlib}]]")
        .ClassArray(3, 2, PairClass, null)
            .SystemClass(-4, PairClass, M.Str("key"), M.PrimArray("value", PByte)).Str(5, "Common/Main.lua").Ref(6)
            .ClassWithId(-7, -4).Str(8, "GameMain.lua").Ref(9)
        .Bytes(6, Encoding.UTF8.GetBytes("function Update() end"))
        .Bytes(9, [])
        .End()
        .ToArray();

    /// <summary>
    /// The fixture makes the reader follow references to objects that come later: the pairs sit
    /// inline in array 3, while their byte arrays 6 and 9 follow after it. The second pair, -7, has
    /// no member list and borrows that of -4. Array 9 has no bytes and must come back empty.
    /// </summary>
    [Fact]
    public void Standard_archive_is_read_by_its_shape()
    {
        Assert.True(ScriptArchive.TryDecode(Fixture(), out var entries, out var error), error);
        Assert.Equal(["Common/Main.lua", "GameMain.lua"], entries!.Keys);
        Assert.Equal("function Update() end", Encoding.UTF8.GetString(entries["Common/Main.lua"]));
        Assert.Empty(entries["GameMain.lua"]);
    }

    /// <summary>
    /// Covers a non-ASCII key, an empty value and a value of 70,000 bytes, more than a 16-bit
    /// length can express.
    /// </summary>
    [Fact]
    public void Written_archive_reads_back_here_and_in_an_independent_decoder()
    {
        var original = new Dictionary<string, byte[]>
        {
            ["Common/Main.lua"] = [1, 2, 3],
            ["ü/ß.lua"] = new byte[70_000],
            ["empty.lua"] = [],
        };
        var bytes = ScriptArchive.Encode(original);

        Assert.True(ScriptArchive.TryDecode(bytes, out var entries, out var error), error);
        Assert.Equal(original, entries);
        Assert.Equal(original, IndependentDecoder.Archive(bytes));
    }

    [Fact]
    public void Empty_archive_round_trips()
    {
        var bytes = ScriptArchive.Encode([]);
        Assert.True(ScriptArchive.TryDecode(bytes, out var entries, out _));
        Assert.Empty(entries!);
    }

    /// <summary>
    /// The bytes are a well-formed stream with a different root, so the refusal has to come from
    /// the shape of the data, not from damage.
    /// </summary>
    [Fact]
    public void Catalog_is_not_an_archive()
    {
        Assert.False(ScriptArchive.TryDecode(RecordStream.Encode(Catalogs.Large(2, 1)), out _, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The member names match those of a real archive while the class names are made up and the
    /// value is a string. Looking for "Byte[]" in the error ties the refusal to the value type.
    /// </summary>
    [Fact]
    public void Map_with_other_values_is_not_an_archive()
    {
        var bytes = new StreamBuilder()
            .Header(1)
            .SystemClass(1, "AnyMap", M.Prim("Version", PInt32), M.Obj("Comparer"), M.Prim("HashSize", PInt32), M.Obj("KeyValuePairs"))
                .I32(1).Null().I32(3).Ref(2)
            .ClassArray(2, 1, "AnyPair", null)
                .SystemClass(-3, "AnyPair", M.Str("key"), M.Str("value")).Str(4, "k").Str(5, "text, not bytes")
            .End().ToArray();
        Assert.False(ScriptArchive.TryDecode(bytes, out _, out var error));
        Assert.Contains("Byte[]", error);
    }
}
