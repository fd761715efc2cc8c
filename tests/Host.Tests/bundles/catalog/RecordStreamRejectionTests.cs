/*
 * Feeds damaged, unsupported and contradictory streams to RecordStream and ScriptArchive and
 * requires a refusal instead of an exception. A table of named cases pairs bytes with a fragment
 * of the expected error, and the theories look cases up by name. Further tests cover memory use
 * for huge declared lengths, truncation at each possible length and random corruption. Most cases
 * are built with StreamBuilder and are meant to break one rule, so the rest of such a stream must
 * stay correct or it would be refused for another reason.
 */
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using static Host.Tests.Bundles.Catalog.StreamBuilder;

namespace Host.Tests.Bundles.Catalog;

public class RecordStreamRejectionTests
{
    /// <summary>
    /// The flag stands last and the hash before it, because cases slice off the end to drop or
    /// redeclare the flag, or append a member to provoke an error.
    /// </summary>
    private static readonly M[] SubMembers =
        [M.Cls("bundleInfoMap", Ns + "BundleInfoDictionary", 2), M.Str("mappingFileHash"), M.Prim("isAllBundlesDownloaded", PBool)];

    /// <summary>
    /// The comparer and the pairs are declared with the made-up class names C and P[]. Cases using
    /// them expect errors from later checks, so these names must not be what gets a stream refused.
    /// </summary>
    private static readonly M[] DictMembers =
    [
        M.Prim("Version", PInt32), M.Sys("Comparer", "C"), M.Prim("HashSize", PInt32),
        M.Sys("KeyValuePairs", "P[]"),
    ];

    /// <summary>
    /// Stops right after the root's class record. The caller has to append the three member values
    /// in order, map, hash and flag, for example Ref(3), Null, B(false), and then the records
    /// referred to.
    /// </summary>
    private static StreamBuilder Sub() => new StreamBuilder().Header(1).Lib(2).Class(1, Ns + "SubCatalog", 2, SubMembers);

    /// <summary>
    /// Has to stay above Cases: static fields are initialized in textual order, and the truncation
    /// cases slice this array while Cases is being built.
    /// </summary>
    private static readonly byte[] Valid = RecordStream.Encode(Catalogs.Large(50, 5));

    /// <summary>
    /// Maps a case name to its bytes and a fragment of the expected error. String lengths are
    /// stored seven bits to a byte, lowest first: four 0xFF bytes give 28 one bits and 0x07 adds
    /// three, making 2147483647, while 0x0F adds four and goes over 31 bits. The arrays of 65,000
    /// get past the length check and fail at the end record, whereas 80,000 nulls are refused for
    /// their number despite 10,000 extra bytes.
    /// </summary>
    private static readonly Dictionary<string, (byte[] Bytes, string Reason)> Cases = new()
    {
        ["empty"] = ([], "empty"),
        ["no header"] = (new StreamBuilder().End().ToArray(), "stream header"),
        ["wrong version"] = (new StreamBuilder().Header(1, major: 2).End().ToArray(), "version"),
        ["truncated inside a record"] = (Valid[..(Valid.Length / 2)], "at byte"),
        ["truncated before the end record"] = (Valid[..^1], "before its end record"),
        ["truncated header"] = (Valid[..9], "ends in the middle"),
        ["member-primitive-typed record"] = (Sub().Ref(3).Raw(8, 8, 1, 0, 0, 0).End().ToArray(), "MemberPrimitiveTyped"),
        ["object array record"] = (new StreamBuilder().Header(1).Raw(16, 1, 0, 0, 0, 0, 0, 0, 0).End().ToArray(), "ArraySingleObject"),
        ["class record without member types"] = (new StreamBuilder().Header(1).Raw(2, 1, 0, 0, 0, 1, (byte)'A', 0, 0, 0, 0).End().ToArray(), "SystemClassWithMembers"),
        ["method call record"] = (new StreamBuilder().Header(1).Raw(21).End().ToArray(), "21"),
        ["unknown record kind"] = (new StreamBuilder().Header(1).Raw(99).End().ToArray(), "99"),
        ["double member"] = (new StreamBuilder().Header(1).SystemClass(1, "X", M.Prim("d", PDouble)).Raw(new byte[8]).End().ToArray(), "Primitive type 6"),
        ["jagged array"] = (new StreamBuilder().Header(1).Raw(7, 1, 0, 0, 0, 1).End().ToArray(), "Array kind 1"),
        ["dangling reference"] = (Sub().Ref(99).Null().B(false).End().ToArray(), "never defines"),
        ["undefined library"] = (new StreamBuilder().Header(1).Class(1, Ns + "SubCatalog", 7, SubMembers).Null().Null().B(false).End().ToArray(), "never defines"),
        ["class by id without metadata"] = (new StreamBuilder().Header(1).ClassWithId(1, 5).End().ToArray(), "no earlier class record"),
        ["string length 2^31-1"] = (new StreamBuilder().Header(1).Raw(6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw(new byte[16]).ToArray(), "2147483647"),
        ["string length over 31 bits"] = (new StreamBuilder().Header(1).Raw(6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F).ToArray(), "31 bits"),
        ["byte array length 2^31-1"] = (new StreamBuilder().Header(1).Raw(15, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 2).Raw(new byte[16]).ToArray(), "2147483647"),
        ["string array length 2^31-1"] = (new StreamBuilder().Header(1).StringArray(1, int.MaxValue).Nulls(int.MaxValue).End().ToArray(), "2147483647"),
        ["pair array length 2^31-1"] = (new StreamBuilder().Header(1).ClassArray(1, int.MaxValue, "P", null).End().ToArray(), "2147483647"),
        ["member count 2^31-1"] = (new StreamBuilder().Header(1).Raw(4, 1, 0, 0, 0, 1, (byte)'X', 0xFF, 0xFF, 0xFF, 0x7F).End().ToArray(), "2147483647"),
        ["negative array length"] = (new StreamBuilder().Header(1).StringArray(1, -1).End().ToArray(), "Negative"),
        ["null run longer than the array"] = (new StreamBuilder().Header(1).StringArray(1, 3).Nulls256(4).End().ToArray(), "run of 4"),
        ["null runs beyond what the stream's size allows"] = (new StreamBuilder().Header(1).StringArray(1, 80_000).Nulls(80_000).End().Raw(new byte[10_000]).ToArray(), "may hold"),
        ["string array that only null runs could fill, never filled"] = (new StreamBuilder().Header(1).StringArray(1, 65_000).End().ToArray(), "MessageEnd"),
        ["dependency array that only null runs could fill, never filled"] = (new StreamBuilder().Header(1).Lib(2).ClassArray(1, 65_000, Ns + "DependencyBundle", 2).End().ToArray(), "MessageEnd"),
        ["pair array that only null runs could fill, never filled"] = (new StreamBuilder().Header(1).ClassArray(1, 65_000, "P", null).End().ToArray(), "MessageEnd"),
        ["map entry that is a null record"] = (Sub().Ref(3).Null().B(false).Class(3, Ns + "BundleInfoDictionary", 2, DictMembers).I32(1).Null().I32(3).Ref(4).ClassArray(4, 1, "P", null).Null().End().ToArray(), "no key"),
        ["bundle table entry without a value"] = (Sub().Ref(3).Null().B(false).Class(3, Ns + "BundleInfoDictionary", 2, DictMembers).I32(1).Null().I32(3).Ref(4)
            .ClassArray(4, 1, "P", null).SystemClass(-5, "P", M.Str("key"), M.Obj("value")).Str(6, "a.ab").Null().End().ToArray(), "null where a BundleInfo"),
        ["duplicate object id"] = (new StreamBuilder().Header(1).Str(5, "a").Str(5, "b").End().ToArray(), "twice"),
        ["root is a string"] = (new StreamBuilder().Header(1).Str(1, "a").End().ToArray(), "String"),
        ["root is a map"] = (new StreamBuilder().Header(1).Lib(2).Class(1, Ns + "BundleInfoDictionary", 2, DictMembers[..3]).I32(0).Null().I32(0).End().ToArray(), "BundleInfoDictionary"),
        ["root missing"] = (new StreamBuilder().Header(4).Str(1, "a").End().ToArray(), "root object 4"),
        ["map whose pairs are the map itself"] = (Sub().Ref(3).Null().B(false).Class(3, Ns + "BundleInfoDictionary", 2, DictMembers).I32(0).Null().I32(1).Ref(3).End().ToArray(), "BundleInfoDictionary"),
        ["field of the wrong class"] = (Sub().Ref(3).Null().B(false).Class(3, Ns + "AssetGroupInfoDictionary", 2, DictMembers[..3]).I32(0).Null().I32(0).End().ToArray(), "AssetGroupInfoDictionary"),
        ["string where a map is expected"] = (Sub().Str(3, "x").Null().B(false).End().ToArray(), "String"),
        ["unknown member of a known class"] = (new StreamBuilder().Header(1).Lib(2).Class(1, Ns + "SubCatalog", 2, [.. SubMembers, M.Str("extra")]).End().ToArray(), "unexpected member"),
        ["missing member of a known class"] = (new StreamBuilder().Header(1).Lib(2).Class(1, Ns + "SubCatalog", 2, SubMembers[..2]).End().ToArray(), "lacks"),
        ["field declared with another primitive"] = (new StreamBuilder().Header(1).Lib(2).Class(1, Ns + "SubCatalog", 2, [.. SubMembers[..2], M.Prim("isAllBundlesDownloaded", PInt32)]).End().ToArray(), "does not fit"),
        ["duplicate key"] = (DuplicateKey(), "twice"),
        ["nesting without end"] = (DeepNesting(200), "nested too deeply"),
    };

    /// <summary>
    /// Only names are passed to the theories, so a new entry in Cases becomes a test without
    /// further changes, and the runner shows a readable name instead of bytes.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    // The archive is known by its shape, so an empty map of any class is a valid (empty) archive.
    public static TheoryData<string> ArchiveCaseNames => new(Cases.Keys.Where(k => k != "root is a map"));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Stream_is_rejected_with_a_reason(string name)
    {
        var (bytes, reason) = Cases[name];
        Assert.False(RecordStream.TryDecode(bytes, out var root, out var error));
        Assert.Null(root);
        // Matching the reason keeps a case from passing because of an unrelated mistake in its
        // hand-made bytes.
        Assert.Contains(reason, error);
    }

    [Theory]
    [MemberData(nameof(ArchiveCaseNames))]
    public void Archive_reader_rejects_the_same_streams(string name)
    {
        // The error text is ignored, since the expected fragments belong to RecordStream; the
        // refusal and the null result are what count.
        Assert.False(ScriptArchive.TryDecode(Cases[name].Bytes, out var entries, out _));
        Assert.Null(entries);
    }

    [Theory]
    [InlineData("string length 2^31-1")]
    [InlineData("byte array length 2^31-1")]
    [InlineData("string array length 2^31-1")]
    [InlineData("pair array length 2^31-1")]
    [InlineData("member count 2^31-1")]
    [InlineData("string array that only null runs could fill, never filled")]
    [InlineData("dependency array that only null runs could fill, never filled")]
    [InlineData("pair array that only null runs could fill, never filled")]
    public void Huge_declared_length_is_rejected_without_allocating_for_it(string name)
    {
        var bytes = Cases[name].Bytes;
        RecordStream.TryDecode(bytes, out _, out _); // warm up
        // The counter covers the current thread only, so tests running in parallel don't disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(RecordStream.TryDecode(bytes, out _, out _));
        // The limit is 65,536 bytes. Reserving 65,000 references up front would take at least
        // 260,000 bytes at four bytes each, so even the smallest of these cases would exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void Every_truncation_of_a_valid_stream_is_rejected()
    {
        var bytes = RecordStream.Encode(Catalogs.Large(3, 2));
        // Runs from zero bytes to one short of the full stream, which is itself valid and
        // therefore left out. The work grows with the square of the size, hence a small catalog.
        for (var length = 0; length < bytes.Length; length++)
            Assert.False(RecordStream.TryDecode(bytes.AsSpan(0, length), out _, out _), $"accepted {length} of {bytes.Length} bytes");
    }

    [Fact]
    public void Corrupted_bytes_never_escape_as_exceptions()
    {
        var bytes = RecordStream.Encode(Catalogs.Large(20, 3));
        // The fixed seed repeats the same corruptions from run to run, so a failure can be
        // reproduced.
        var random = new Random(12345);
        for (var round = 0; round < 2000; round++)
        {
            // Each round damages a fresh copy; otherwise changes would pile up and later rounds
            // would test little but wreckage.
            var copy = (byte[])bytes.Clone();
            // Replaces one to three bytes, as the upper bound of Next is exclusive. A replacement
            // may happen to equal the old byte or hit the same place twice.
            for (var flips = random.Next(1, 4); flips > 0; flips--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            // Either outcome is fine; what matters is an answer, not an exception or a hang.
            RecordStream.TryDecode(copy, out _, out _);
            ScriptArchive.TryDecode(copy, out _, out _);
        }
    }

    private static byte[] DuplicateKey()
    {
        // A dictionary can't hold the same key twice, so the duplicate is made by editing the
        // encoded bytes of two distinct keys.
        var map = new BundleInfoDictionary { ["a"] = new BundleInfo("h", 1, ChangeState.Add, BundleLocation.Remote, null), ["b"] = new BundleInfo("h", 1, ChangeState.Add, BundleLocation.Remote, null) };
        var bytes = RecordStream.Encode(new SubCatalog(map));
        // Both keys are one-byte strings; make the second equal the first.
        var at = bytes.AsSpan().IndexOf("\u0001b"u8);
        // The match starts at the length byte, so the letter is one further on. Changing a letter
        // and not the length keeps the rest of the stream intact. Were the pattern not found, at
        // would be -1 and the first header byte would be overwritten, and the case would then miss
        // its expected reason.
        bytes[at + 1] = (byte)'a';
        return bytes;
    }

    /// <summary>
    /// Each record's only member holds the next record, so with a depth of 200 the reader has 200
    /// objects open at once before the innermost gets its null. The stream is complete after that,
    /// which leaves the depth as the reason to refuse it.
    /// </summary>
    private static byte[] DeepNesting(int depth)
    {
        // Records of an unknown class, each holding the next in place.
        var builder = new StreamBuilder().Header(1);
        for (var i = 0; i < depth; i++) builder.SystemClass(i + 1, "Deep" + i, M.Obj("next"));
        return builder.Null().End().ToArray();
    }
}
