/*
 * Decodes a .NET binary object stream, held in a span, into one catalog, mapping or archive map.
 * TryRead makes a reader whose ReadStream loops over the top-level records, while ReadObjectBody,
 * ReadMembers, ReadValue and ReadArray recurse through nested ones, all moving the one cursor
 * _pos. ReadClassHeader binds each class definition to slots, and Set and SetNumber use those
 * slots to store values. Objects are registered by id; unresolved references wait as fixups and
 * maps wait with their pairs until Finish settles them, in that order. Rejections travel as
 * InvalidDataException and TryRead turns them into false.
 */
using System.Buffers.Binary;
using System.Text;
using Kavrogame.Addresssables.Common;

namespace Host.Bundles.Catalog;

/// <summary>
/// A single-pass reader of binary object streams that decodes only into the catalog records, their
/// dictionaries and pairs, and maps from strings to byte arrays. Class names in the stream select one of
/// those known classes or an ignored record; no type is ever created from a name. Forward references are
/// patched once the end record is reached. Every declared length and count is checked against the bytes
/// that remain before anything is allocated for it, and nesting is bounded, so any input ends in a value
/// or a rejection. Arrays whose elements may be null records are the exception: a run of nulls fills many
/// elements with a few bytes, so their storage grows as elements arrive, and the nulls that runs add over the
/// whole stream are bounded by its size.
/// </summary>
internal ref struct NrbfReader
{
    /// <summary>
    /// Top-level records start at depth 1 and depth 64 is still read. The bound matters because the
    /// methods recurse, and a stack overflow cannot be caught by TryRead.
    /// </summary>
    private const int MaxDepth = 64;

    // Run nulls allowed beyond one per stream byte: small streams may still hold a sparse array or two.
    private const int RunNullAllowance = 64 * 1024;
    /// <summary>
    /// One shared marker for each object the records have no use for. It is registered under the
    /// object's id so references to it resolve, and it fails the type check if a known field refers
    /// to it.
    /// </summary>
    private static readonly object s_ignored = new();
    /// <summary>
    /// Malformed bytes decode to the replacement character instead of throwing, so bad text alone
    /// does not reject a stream.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// Members are matched by name, so the order in these tables need not follow the stream. The
    /// position in a table is a bit number in Bind's int mask, so a table can hold at most 32
    /// entries.
    /// </summary>
    private static readonly Expected[] s_mainCatalog =
    [
        new("mainBundleInfoMap", Slot.MainBundleMap, Wire.Object),
        new("mappingFileHash", Slot.MainHash, Wire.String),
        new("additionalAssetGroupInfoMap", Slot.MainGroupMap, Wire.Object),
        new("isAllBundlesDownloaded", Slot.MainDownloaded, Wire.Bool),
    ];

    private static readonly Expected[] s_subCatalog =
    [
        new("bundleInfoMap", Slot.SubBundleMap, Wire.Object),
        new("mappingFileHash", Slot.SubHash, Wire.String),
        new("isAllBundlesDownloaded", Slot.SubDownloaded, Wire.Bool),
    ];

    private static readonly Expected[] s_resourceMapping =
    [
        new("assetMapping", Slot.MapAsset, Wire.Object),
        new("bundleMapping", Slot.MapBundle, Wire.Object),
        new("isValid", Slot.MapValid, Wire.Bool),
    ];

    /// <summary>
    /// The two enumeration fields are Wire.Object because an enumeration arrives as a nested class
    /// record, not as an inline number.
    /// </summary>
    private static readonly Expected[] s_bundleInfo =
    [
        new("hashCode", Slot.BundleHash, Wire.String),
        new("size", Slot.BundleSize, Wire.Int64),
        new("crc", Slot.BundleCrc, Wire.UInt32),
        new("changeState", Slot.BundleState, Wire.Object),
        new("bundleLocation", Slot.BundleLocation, Wire.Object),
        new("dependencies", Slot.BundleDependencies, Wire.Object),
    ];

    private static readonly Expected[] s_assetGroupInfo =
    [
        new("hashCode", Slot.GroupHash, Wire.String),
        new("changeState", Slot.GroupState, Wire.Object),
    ];

    private static readonly Expected[] s_dependencyBundle =
    [
        new("bundleName", Slot.DependencyName, Wire.String),
        new("groupId", Slot.DependencyGroup, Wire.String),
    ];

    /// <summary>
    /// Binding against this table ensures that an enumeration record has one Int32 member and
    /// nothing else, so ReadValue can read its four bytes directly.
    /// </summary>
    private static readonly Expected[] s_enum = [new(NrbfNames.EnumValue, Slot.Ignore, Wire.Int32)];

    /// <summary>
    /// The ignored members must still be present and of the right type. The pairs are optional
    /// because a map without entries may leave them out.
    /// </summary>
    private static readonly Expected[] s_dictionary =
    [
        new(NrbfNames.Version, Slot.Ignore, Wire.Int32),
        new(NrbfNames.Comparer, Slot.Ignore, Wire.Any),
        new(NrbfNames.HashSize, Slot.Ignore, Wire.Int32),
        new(NrbfNames.KeyValuePairs, Slot.DictionaryPairs, Wire.Object, Optional: true),
    ];

    /// <summary>
    /// The value is declared loosely here; its real type is checked in Fill, once the kind of the
    /// map that owns the pair is known.
    /// </summary>
    private static readonly Expected[] s_pair =
    [
        new(NrbfNames.Key, Slot.PairKey, Wire.String),
        new(NrbfNames.Value, Slot.PairValue, Wire.Object),
    ];

    private readonly ReadOnlySpan<byte> _data;
    private readonly NrbfReadMode _mode;
    /// <summary>
    /// Ids from 1 up to, but not including, this limit live in _dense; others go to _sparse.
    /// </summary>
    private readonly int _denseLimit;
    /// <summary>
    /// Class definitions by the id of the object whose record introduced them, which is how a
    /// ClassWithId record names its class.
    /// </summary>
    private readonly Dictionary<int, ClassMeta> _metas = new();
    private readonly HashSet<int> _libraries = new();
    /// <summary>
    /// Values that named an object not yet read; Finish stores them when the ids are known.
    /// </summary>
    private readonly List<Fixup> _fixups = new();
    /// <summary>
    /// Each map created, in stream order, still empty until Finish copies its pairs in.
    /// </summary>
    private readonly List<PendingDictionary> _dictionaries = new();
    private int _pos;
    /// <summary>
    /// One budget for the whole stream: NullRun spends it and CheckFillable consults it.
    /// </summary>
    private long _runNullsLeft;
    /// <summary>
    /// Indexed by object id, with null meaning that the id is not registered.
    /// </summary>
    private object?[] _dense = new object?[256];
    /// <summary>
    /// Holds ids that are negative or too large for the array, so one huge id does not force a huge
    /// allocation.
    /// </summary>
    private Dictionary<int, object>? _sparse;
    /// <summary>
    /// Libraries that a class named before their definition was read. They may still follow, so the
    /// check waits for Finish.
    /// </summary>
    private HashSet<int>? _neededLibraries;
    /// <summary>
    /// Ids referred to from ignored members; nothing is stored for them, but each must exist by the
    /// end.
    /// </summary>
    private List<int>? _ignoredReferences;

    private NrbfReader(ReadOnlySpan<byte> data, NrbfReadMode mode)
    {
        _data = data;
        _mode = mode;
        // Every record takes at least five bytes, so ids written in sequence stay below this.
        _denseLimit = data.Length / 5 + 16;
        // A stream of 1,000 bytes may thus add 66,536 nulls through runs. The cast keeps the sum
        // from overflowing an int for a very large stream.
        _runNullsLeft = (long)data.Length + RunNullAllowance;
    }

    /// <summary>
    /// Reads the stream's root: a catalog or mapping record, or (archive mode) a map from strings to byte arrays.
    /// A rejected stream gives false and the reason.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, NrbfReadMode mode, out object? root, out string? error)
    {
        // The checks in the reader throw InvalidDataException, whose text becomes the error as it
        // is. Other exceptions are reported with their type name, except OutOfMemoryException,
        // which the filter lets through to the caller.
        try
        {
            var reader = new NrbfReader(data, mode);
            root = reader.ReadStream();
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            root = null;
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Hostile input must end as a rejection, whatever check it slipped past.
            root = null;
            error = $"The stream could not be read: {e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Reads the 17-byte header, then records until the end record. What top-level records produce
    /// is not returned from the loop: it is registered by id, and Finish picks the root from there.
    /// </summary>
    private object ReadStream()
    {
        if (_data.Length == 0) throw Bad("The stream is empty.");
        if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader) throw Bad("The stream does not begin with a stream header.");
        // Kept until the end, since the root may be any record in the stream and may depend on
        // later ones.
        var rootId = ReadInt32();
        ReadInt32(); // header id: unused
        var major = ReadInt32();
        var minor = ReadInt32();
        if (major != 1 || minor != 0) throw Bad($"Stream version {major}.{minor} is not 1.0.");

        while (true)
        {
            // Checked apart from ReadByte so that a missing end record gets its own message.
            if (_pos >= _data.Length) throw Bad("The stream ends before its end record.");
            var type = (NrbfRecordType)_data[_pos++];
            switch (type)
            {
                case NrbfRecordType.MessageEnd:
                    // Reading stops here, and bytes after the end record are not looked at.
                    return Finish(rootId);
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary();
                    break;
                case NrbfRecordType.BinaryObjectString:
                    // The id comes before the text in the stream, so it must be read into a local
                    // before ReadString runs.
                    var id = ReadInt32();
                    Register(id, ReadString());
                    break;
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                    var (meta, objectId) = ReadClassHeader(type);
                    // The result is dropped because the object is already registered under its id.
                    // Pairs, dependencies and enumerations are rejected at this level by
                    // ReadObjectBody.
                    ReadObjectBody(meta, objectId, 1);
                    break;
                case NrbfRecordType.BinaryArray:
                case NrbfRecordType.ArraySingleString:
                case NrbfRecordType.ArraySinglePrimitive:
                    ReadArray(type, 1);
                    break;
                default:
                    throw Unsupported(type);
            }
        }
    }

    /// <summary>
    /// The order matters. Fixups must be stored before the maps are filled, because a pair's key or
    /// value may itself be a forward reference, and Fill would otherwise see null in its place.
    /// </summary>
    private object Finish(int rootId)
    {
        if (_neededLibraries is not null)
        {
            // A class may name its library before the library's record, so this can be decided
            // only after the last record.
            foreach (var library in _neededLibraries)
                if (!_libraries.Contains(library)) throw Bad($"A class names library {library}, which the stream never defines.");
        }

        foreach (var fixup in _fixups)
        {
            if (!TryGet(fixup.RefId, out var target)) throw Bad($"Reference to object {fixup.RefId}, which the stream never defines.");
            // The kind is now Object, so Set stores the target instead of deferring it again. The
            // zero and Ignored arguments are unused fillers: an enumeration is never registered as
            // an object, and an enumeration field reached by reference is rejected.
            Set(fixup.Target, fixup.Index, fixup.Slot, ValueKind.Object, target, 0, ClassKind.Ignored);
        }

        if (_ignoredReferences is not null)
        {
            foreach (var id in _ignoredReferences)
                if (!TryGet(id, out _)) throw Bad($"Reference to object {id}, which the stream never defines.");
        }

        // The map objects were handed out while empty, so filling them in place completes each
        // field that already refers to them.
        foreach (var pending in _dictionaries) Fill(pending);

        // A failure here also covers a root id that belongs to an enumeration or an array element,
        // since neither is registered.
        if (!TryGet(rootId, out var root)) throw Bad($"The root object {rootId} is not in the stream.");
        if (_mode == NrbfReadMode.Archive)
        {
            // An archive root is accepted by its exact type, which ReadObjectBody creates for
            // ClassKind.ArchiveDictionary.
            if (root is not Dictionary<string, byte[]>) throw Bad("The root is not a map from strings to byte arrays.");
        }
        else if (root is not (MainCatalog or SubCatalog or ResourceMapping))
        {
            throw Bad($"The root is a {Describe(root)}, not a catalog or mapping.");
        }
        return root;
    }

    /// <summary>
    /// Casts the map to its own type so the generic Fill can check each value against it. The pair
    /// array is only read, so two maps that refer to the same one are each filled.
    /// </summary>
    private void Fill(PendingDictionary pending)
    {
        var pairs = pending.Pairs;
        if (pairs is null) return; // no pairs member: an empty map
        switch (pending.Kind)
        {
            // A mapping's entry may lack its bundle or its list (absent, as the record allows); catalog tables and
            // the archive need every value.
            case ClassKind.BundleInfoDictionary: Fill((BundleInfoDictionary)pending.Map, pairs, absentValues: false); break;
            case ClassKind.AssetGroupInfoDictionary: Fill((AssetGroupInfoDictionary)pending.Map, pairs, absentValues: false); break;
            case ClassKind.AssetMappingDictionary: Fill((AssetMappingDictionary)pending.Map, pairs, absentValues: true); break;
            case ClassKind.BundleMappingDictionary: Fill((BundleMappingDictionary)pending.Map, pairs, absentValues: true); break;
            case ClassKind.ArchiveDictionary: Fill((Dictionary<string, byte[]>)pending.Map, pairs, absentValues: false); break;
        }
    }

    /// <summary>
    /// Copies entries in array order and rejects the whole stream on the first bad one. These
    /// exceptions are made without a byte position, since the method is static.
    /// </summary>
    private static void Fill<TValue>(Dictionary<string, TValue> map, PairArray pairs, bool absentValues) where TValue : class?
    {
        // The array has its declared length by now, so the table is sized once instead of growing
        // entry by entry.
        map.EnsureCapacity(pairs.Keys.Length);
        for (var i = 0; i < pairs.Keys.Length; i++)
        {
            // A missing key comes from a null key member or from a null record standing in for the
            // whole entry.
            var key = pairs.Keys[i] ?? throw new InvalidDataException("A map entry has no key.");
            // A type pattern does not match null, so a null value reaches the second arm for the
            // mappings and the rejecting arm for the other maps.
            var value = pairs.Values[i] switch
            {
                TValue v => v,
                null when absentValues => null!, // the map's value type admits null here
                var other => throw new InvalidDataException($"The entry \"{key}\" holds a {Describe(other)} where a {typeof(TValue).Name} is expected."),
            };
            // Duplicates are judged by the map's own comparer; rejecting them avoids letting the
            // last entry silently win.
            if (!map.TryAdd(key, value)) throw new InvalidDataException($"The key \"{key}\" appears twice in one map.");
        }
    }

    /// <summary>
    /// Reads a class record up to its member values, leaving the cursor on the first of them. A
    /// full definition is bound and remembered, while a ClassWithId record has just two ids and
    /// reuses an earlier definition.
    /// </summary>
    private (ClassMeta Meta, int ObjectId) ReadClassHeader(NrbfRecordType type)
    {
        var objectId = ReadInt32();
        if (type == NrbfRecordType.ClassWithId)
        {
            var metadataId = ReadInt32();
            if (!_metas.TryGetValue(metadataId, out var known)) throw Bad($"Class record by id refers to {metadataId}, which no earlier class record defines.");
            return (known, objectId);
        }

        var name = ReadString();
        // Each name needs at least its length byte, so a count above the bytes left is refused
        // before the arrays are allocated.
        var count = ReadCount();
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = ReadString();
        var types = new NrbfBinaryType[count];
        for (var i = 0; i < count; i++)
        {
            // The range check comes before the cast, because a cast to an enumeration accepts
            // undefined numbers.
            var b = ReadByte();
            if (b > (byte)NrbfBinaryType.PrimitiveArray) throw Bad($"Member type {b} is not a member type.");
            types[i] = (NrbfBinaryType)b;
        }
        var primitives = new NrbfPrimitiveType[count];
        // The extra type details follow all the type bytes, hence a second pass in the same member
        // order. String and object members have none, so their entry stays at its default and is
        // not used.
        for (var i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    primitives[i] = ReadPrimitiveType();
                    break;
                case NrbfBinaryType.SystemClass:
                    // The declared class name is skipped, not trusted: the record that arrives for
                    // the member is checked by its own class.
                    SkipString();
                    break;
                case NrbfBinaryType.Class:
                    SkipString();
                    NeedLibrary(ReadInt32());
                    break;
            }
        }
        // System class records carry no library id; reading one here would shift the rest of the
        // stream by four bytes.
        if (type == NrbfRecordType.ClassWithMembersAndTypes) NeedLibrary(ReadInt32());

        var meta = Bind(name, names, types, primitives);
        // Array elements do not pass their ids to Register, so for them this is where a repeated
        // definition is caught.
        if (!_metas.TryAdd(objectId, meta)) throw Bad($"Class metadata {objectId} is defined twice.");
        return (meta, objectId);
    }

    /// <summary>
    /// Turns the stream's member list into one slot per position, so values can later be stored in
    /// stream order without looking up names. A known class must have exactly the expected members,
    /// in any order, apart from optional ones.
    /// </summary>
    private readonly ClassMeta Bind(string name, string[] names, NrbfBinaryType[] types, NrbfPrimitiveType[] primitives)
    {
        var kind = Classify(name, names);
        // New entries are Slot.Ignore because that is the enumeration's zero value. Ignored
        // classes rely on this, since they return below with the array untouched.
        var slots = new Slot[names.Length];
        var expected = kind switch
        {
            ClassKind.MainCatalog => s_mainCatalog,
            ClassKind.SubCatalog => s_subCatalog,
            ClassKind.ResourceMapping => s_resourceMapping,
            ClassKind.BundleInfo => s_bundleInfo,
            ClassKind.AssetGroupInfo => s_assetGroupInfo,
            ClassKind.DependencyBundle => s_dependencyBundle,
            ClassKind.ChangeState or ClassKind.BundleLocation => s_enum,
            ClassKind.Pair => s_pair,
            ClassKind.Ignored => null,
            _ => s_dictionary,
        };
        if (expected is null) return new ClassMeta(name, kind, types, primitives, slots);

        var seen = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var at = Array.FindIndex(expected, e => e.Name == names[i]);
            if (at < 0) throw Bad($"{name} has an unexpected member \"{names[i]}\".");
            // For BundleInfo, hashCode sets bit 0 and size sets bit 1, so the mask is 3 after
            // both; a second size finds bit 1 already set and is rejected.
            if ((seen & (1 << at)) != 0) throw Bad($"{name} declares \"{names[i]}\" twice.");
            seen |= 1 << at;
            // Checked once per definition, so SetNumber can convert and store later without
            // testing types again.
            if (!Fits(expected[at].Wire, types[i], primitives[i]))
                throw Bad($"{name}.{names[i]} is declared as {types[i]} {(types[i] == NrbfBinaryType.Primitive ? primitives[i] : "")}, which does not fit the field.");
            slots[i] = expected[at].Slot;
        }
        // The second pass finds what the stream left out; of the tables above, only the
        // dictionary's pairs may be missing.
        for (var at = 0; at < expected.Length; at++)
        {
            if ((seen & (1 << at)) == 0 && !expected[at].Optional) throw Bad($"{name} lacks the member \"{expected[at].Name}\".");
        }
        return new ClassMeta(name, kind, types, primitives, slots);
    }

    /// <summary>
    /// Decides what a class is taken for. Names are tried first in record mode; the member lists
    /// decide otherwise, and anything unmatched is read through and dropped.
    /// </summary>
    private readonly ClassKind Classify(string name, string[] names)
    {
        // In archive mode the catalog names have no special meaning.
        if (_mode == NrbfReadMode.Record)
        {
            var known = name switch
            {
                NrbfNames.MainCatalog => ClassKind.MainCatalog,
                NrbfNames.SubCatalog => ClassKind.SubCatalog,
                NrbfNames.ResourceMapping => ClassKind.ResourceMapping,
                NrbfNames.BundleInfo => ClassKind.BundleInfo,
                NrbfNames.AssetGroupInfo => ClassKind.AssetGroupInfo,
                NrbfNames.DependencyBundle => ClassKind.DependencyBundle,
                NrbfNames.ChangeState => ClassKind.ChangeState,
                NrbfNames.BundleLocation => ClassKind.BundleLocation,
                NrbfNames.BundleInfoDictionary => ClassKind.BundleInfoDictionary,
                NrbfNames.AssetGroupInfoDictionary => ClassKind.AssetGroupInfoDictionary,
                NrbfNames.AssetMappingDictionary => ClassKind.AssetMappingDictionary,
                NrbfNames.BundleMappingDictionary => ClassKind.BundleMappingDictionary,
                _ => ClassKind.Ignored,
            };
            // An unknown name falls through, so that generic pair classes can still be recognised
            // below.
            if (known != ClassKind.Ignored) return known;
        }

        // Pairs and (for the archive) the map itself are known by their members; the names are the writer's.
        if (names.Length == 2 && names.Contains(NrbfNames.Key) && names.Contains(NrbfNames.Value)) return ClassKind.Pair;
        // Each required name is looked for and the count is fixed, so no name can repeat and no
        // further member can hide among them.
        if (_mode == NrbfReadMode.Archive && names.Length is 3 or 4
            && names.Contains(NrbfNames.Version) && names.Contains(NrbfNames.Comparer) && names.Contains(NrbfNames.HashSize)
            && (names.Length == 3 || names.Contains(NrbfNames.KeyValuePairs)))
            return ClassKind.ArchiveDictionary;
        // Not a rejection: the object's data is still read to move past it.
        return ClassKind.Ignored;
    }

    /// <summary>
    /// Compares a member's declared type with what the field can take. A string may be declared as
    /// a plain object, and Wire.Object admits any non-primitive type; As then checks the value that
    /// actually arrives.
    /// </summary>
    private static bool Fits(Wire wire, NrbfBinaryType type, NrbfPrimitiveType primitive) => wire switch
    {
        Wire.Any => true,
        Wire.String => type is NrbfBinaryType.String or NrbfBinaryType.Object,
        Wire.Object => type != NrbfBinaryType.Primitive,
        Wire.Bool => type == NrbfBinaryType.Primitive && primitive == NrbfPrimitiveType.Boolean,
        Wire.Int32 => type == NrbfBinaryType.Primitive && primitive == NrbfPrimitiveType.Int32,
        Wire.Int64 => type == NrbfBinaryType.Primitive && primitive == NrbfPrimitiveType.Int64,
        Wire.UInt32 => type == NrbfBinaryType.Primitive && primitive == NrbfPrimitiveType.UInt32,
        _ => false,
    };

    /// <summary>
    /// Creates the empty object, registers it and reads its members into it. Depth counts the
    /// levels of nesting above and including this record.
    /// </summary>
    private object ReadObjectBody(ClassMeta meta, int objectId, int depth)
    {
        if (depth > MaxDepth) throw Bad("Records are nested too deeply.");
        object obj;
        // What the members are stored into. It differs from obj for maps, where a
        // PendingDictionary collects the pairs while obj, the map itself, is what gets registered
        // and returned.
        object target;
        switch (meta.Kind)
        {
            case ClassKind.MainCatalog: obj = target = new MainCatalog(null, null); break;
            case ClassKind.SubCatalog: obj = target = new SubCatalog(null); break;
            case ClassKind.ResourceMapping: obj = target = new ResourceMapping(null, null); break;
            case ClassKind.BundleInfo: obj = target = new BundleInfo(null, 0, ChangeState.None, BundleLocation.InPackage, null); break;
            case ClassKind.AssetGroupInfo: obj = target = new AssetGroupInfo(null, ChangeState.None); break;
            case ClassKind.BundleInfoDictionary: obj = new BundleInfoDictionary(); target = Pending(obj, meta.Kind); break;
            case ClassKind.AssetGroupInfoDictionary: obj = new AssetGroupInfoDictionary(); target = Pending(obj, meta.Kind); break;
            case ClassKind.AssetMappingDictionary: obj = new AssetMappingDictionary(); target = Pending(obj, meta.Kind); break;
            case ClassKind.BundleMappingDictionary: obj = new BundleMappingDictionary(); target = Pending(obj, meta.Kind); break;
            case ClassKind.ArchiveDictionary: obj = new Dictionary<string, byte[]>(StringComparer.Ordinal); target = Pending(obj, meta.Kind); break;
            // The members are still read in full, which keeps the cursor right and registers
            // nested objects that other records may refer to.
            case ClassKind.Ignored: obj = target = s_ignored; break;
            // Pairs and dependencies are read as array elements and enumerations as member values,
            // so none of them may stand alone.
            default: throw Bad($"A {meta.Name} record stands where an object is expected.");
        }
        // Registered before its members, so a member that refers back to it fails the type checks.
        Register(objectId, obj);
        ReadMembers(meta, target, 0, depth);
        return obj;
    }

    /// <summary>
    /// Queues the map for Finish and returns the collector that receives its DictionaryPairs
    /// member.
    /// </summary>
    private PendingDictionary Pending(object map, ClassKind kind)
    {
        var pending = new PendingDictionary(map, kind);
        _dictionaries.Add(pending);
        return pending;
    }

    /// <summary>
    /// Values follow in the order of the definition, without names. The index tells which array
    /// element is being filled when the target is an array buffer; for a single object it is 0 and
    /// unused.
    /// </summary>
    private void ReadMembers(ClassMeta meta, object target, int index, int depth)
    {
        var types = meta.Types;
        for (var i = 0; i < types.Length; i++)
        {
            // Primitive values are inline, with no record type byte before them, so they must not
            // go through ReadValue.
            if (types[i] == NrbfBinaryType.Primitive)
            {
                SetNumber(target, meta.Slots[i], ReadPrimitive(meta.Primitives[i]));
                continue;
            }
            var kind = ReadValue(depth, out var obj, out var number, out var enumKind);
            Set(target, index, meta.Slots[i], kind, obj, number, enumKind);
        }
    }

    /// <summary>
    /// Reads one non-primitive value. For Object the result is in obj; for Reference, number is the
    /// missing id; for Enum, number is the value and enumKind says which enumeration it belongs to.
    /// </summary>
    private ValueKind ReadValue(int depth, out object? obj, out int number, out ClassKind enumKind)
    {
        obj = null;
        number = 0;
        enumKind = ClassKind.Ignored;
        while (true)
        {
            var type = (NrbfRecordType)ReadByte();
            switch (type)
            {
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary();
                    // A library definition may precede the value and is not itself one, so the
                    // loop goes on to the next record.
                    continue;
                case NrbfRecordType.ObjectNull:
                    return ValueKind.Null;
                case NrbfRecordType.MemberReference:
                    number = ReadInt32();
                    // An object already registered is returned at once, even if it is still being
                    // read; an unknown id is left for the caller to defer.
                    return TryGet(number, out obj) ? ValueKind.Object : ValueKind.Reference;
                case NrbfRecordType.BinaryObjectString:
                    var id = ReadInt32();
                    obj = ReadString();
                    Register(id, obj);
                    return ValueKind.Object;
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                    var (meta, objectId) = ReadClassHeader(type);
                    // Handled here because an enumeration has no object to create. For a
                    // changeState of 3, the header is followed by four bytes that give 3, which
                    // Set casts to ChangeState.Modify. The record's own id is not registered.
                    if (meta.Kind is ClassKind.ChangeState or ClassKind.BundleLocation)
                    {
                        // An enumeration's single member is its Int32 value.
                        number = (int)ReadPrimitive(NrbfPrimitiveType.Int32);
                        enumKind = meta.Kind;
                        return ValueKind.Enum;
                    }
                    obj = ReadObjectBody(meta, objectId, depth + 1);
                    return ValueKind.Object;
                case NrbfRecordType.BinaryArray:
                case NrbfRecordType.ArraySingleString:
                case NrbfRecordType.ArraySinglePrimitive:
                    obj = ReadArray(type, depth + 1);
                    return ValueKind.Object;
                default:
                    throw Unsupported(type);
            }
        }
    }

    /// <summary>
    /// Reads an array record and returns a string array, byte array, dependency array, pair array
    /// or the ignored marker. The id and length come first in each form, but their surroundings
    /// differ, so each branch reads in its own order.
    /// </summary>
    private object ReadArray(NrbfRecordType type, int depth)
    {
        if (depth > MaxDepth) throw Bad("Records are nested too deeply.");
        var id = ReadInt32();
        if (type == NrbfRecordType.ArraySinglePrimitive)
        {
            // The length stands before the element type here, so it has to be read into a local
            // first.
            var length = ReadInt32();
            return RegisterPrimitiveArray(id, ReadPrimitiveType(), length);
        }
        if (type == NrbfRecordType.ArraySingleString) return ReadStrings(id, ReadInt32());

        var arrayType = ReadByte();
        if (arrayType != 0) throw Bad($"Array kind {arrayType} is not accepted; only single-dimension arrays are.");
        var rank = ReadInt32();
        // A single length is read next; a higher rank would have more and the fields after it
        // would be misread.
        if (rank != 1) throw Bad($"An array of rank {rank} is not accepted.");
        var count = ReadInt32();
        var elementType = ReadByte();
        switch ((NrbfBinaryType)elementType)
        {
            case NrbfBinaryType.Primitive:
                return RegisterPrimitiveArray(id, ReadPrimitiveType(), count);
            case NrbfBinaryType.String:
                return ReadStrings(id, count);
            case NrbfBinaryType.Class:
            {
                var name = ReadString();
                NeedLibrary(ReadInt32());
                if (_mode == NrbfReadMode.Record && name == NrbfNames.DependencyBundle) return ReadDependencies(id, count, depth);
                // Other classes are all treated as pairs. The declared name is not examined, so an
                // array of something else fails at its first non-null element.
                return ReadPairs(id, count, depth);
            }
            case NrbfBinaryType.SystemClass:
                SkipString();
                return ReadPairs(id, count, depth);
            default:
                throw Bad($"An array of element type {elementType} is not accepted.");
        }
    }

    /// <summary>
    /// Checks that the elements are present, then keeps byte arrays and merely steps over the rest.
    /// Ten Int64 elements, for example, need 80 bytes.
    /// </summary>
    private object RegisterPrimitiveArray(int id, NrbfPrimitiveType type, int length)
    {
        var size = type switch
        {
            NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 => 4,
            NrbfPrimitiveType.Int64 => 8,
            _ => 1,
        };
        // Must come before the slice and the copy, so that a false length allocates nothing.
        CheckLength(length, size);
        object array;
        // The bytes are copied, so the result does not depend on the input span after reading.
        if (type == NrbfPrimitiveType.Byte) array = _data.Slice(_pos, length).ToArray();
        else array = s_ignored; // valid, but no record holds such an array
        // The product cannot overflow, since CheckLength has already shown it to be within the
        // data.
        _pos += length * size;
        Register(id, array);
        return array;
    }

    /// <summary>
    /// Reads until the declared number of elements is covered. The index moves on for strings,
    /// references and nulls, but not for library records, which is why the loop header does not
    /// advance it.
    /// </summary>
    private string?[] ReadStrings(int id, int declared)
    {
        var length = CheckFillable(declared);
        // Every string element is at least a reference: five bytes.
        var buffer = new ElementBuffer<string?>(length, Remaining / 5 + 1);
        for (var i = 0; i < length;)
        {
            var type = (NrbfRecordType)ReadByte();
            switch (type)
            {
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary();
                    continue;
                case NrbfRecordType.ObjectNull:
                    // Nothing is written: elements of the buffer start as null.
                    i++;
                    continue;
                case NrbfRecordType.ObjectNullMultiple256:
                    i += NullRun(ReadByte(), length - i);
                    continue;
                case NrbfRecordType.ObjectNullMultiple:
                    i += NullRun(ReadInt32(), length - i);
                    continue;
                case NrbfRecordType.BinaryObjectString:
                    var stringId = ReadInt32();
                    var s = ReadString();
                    Register(stringId, s);
                    buffer.At(i++) = s;
                    continue;
                case NrbfRecordType.MemberReference:
                    // An unknown id is recorded against the buffer rather than its array, because
                    // growing the buffer replaces the array.
                    var refId = ReadInt32();
                    if (TryGet(refId, out var known)) buffer.At(i) = known as string ?? throw Bad($"A string array element refers to a {Describe(known)}.");
                    else _fixups.Add(new Fixup(buffer, i, Slot.StringElement, refId));
                    i++;
                    continue;
                default:
                    throw Unsupported(type);
            }
        }
        // Registered once complete: the buffer's storage is final only now.
        var array = buffer.Complete();
        Register(id, array);
        return array;
    }

    /// <summary>
    /// Dependencies are structs, so their members are written straight into the buffer's elements
    /// and no separate object exists for each. A reference record as an element is not accepted.
    /// </summary>
    private DependencyBundle[] ReadDependencies(int id, int count, int depth)
    {
        var length = CheckFillable(count);
        // Each record element is at least a class record by id: nine bytes.
        var buffer = new ElementBuffer<DependencyBundle>(length, Remaining / 9 + 1);
        for (var i = 0; i < length;)
        {
            var meta = ReadElementHeader(length - i, out var nulls);
            if (meta is null)
            {
                i += nulls; // a null element is a dependency without names
                continue;
            }
            if (meta.Kind != ClassKind.DependencyBundle) throw Bad($"A {meta.Name} record stands in a dependency array.");
            // The element's own index is passed before it is advanced. The added depth makes an
            // array element count as a level of nesting.
            ReadMembers(meta, buffer, i++, depth + 1);
        }
        var array = buffer.Complete();
        Register(id, array);
        return array;
    }

    /// <summary>
    /// Collects keys and values without checking value types. Unlike the other arrays it can be
    /// registered before it is read, because the PairArray object stays the same while its storage
    /// grows.
    /// </summary>
    private PairArray ReadPairs(int id, int count, int depth)
    {
        var length = CheckFillable(count);
        var pairs = new PairArray(length, Remaining / 9 + 1);
        Register(id, pairs);
        for (var i = 0; i < length;)
        {
            var meta = ReadElementHeader(length - i, out var nulls);
            if (meta is null)
            {
                i += nulls; // a null entry has no key, which the map then rejects
                continue;
            }
            if (meta.Kind != ClassKind.Pair) throw Bad($"A {meta.Name} record stands in an array of map entries.");
            // Set writes to Keys and Values by index without growing them, so room must be made
            // before the members are read.
            pairs.Reserve(i);
            ReadMembers(meta, pairs, i++, depth + 1);
        }
        // Extends the storage to the declared length even if the array ends in nulls, so Fill sees
        // those entries and rejects them.
        pairs.Complete();
        return pairs;
    }

    /// <summary>
    /// The class record of an in-place array element (its id is never referred to), or null and the number of
    /// elements a null record stands for.
    /// </summary>
    private ClassMeta? ReadElementHeader(int left, out int nulls)
    {
        nulls = 0;
        while (true)
        {
            var type = (NrbfRecordType)ReadByte();
            switch (type)
            {
                case NrbfRecordType.BinaryLibrary:
                    ReadLibrary();
                    continue;
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                    // The object id is dropped, so an element cannot be the target of a reference.
                    return ReadClassHeader(type).Meta;
                case NrbfRecordType.ObjectNull:
                    nulls = 1;
                    return null;
                case NrbfRecordType.ObjectNullMultiple256:
                    nulls = NullRun(ReadByte(), left);
                    return null;
                case NrbfRecordType.ObjectNullMultiple:
                    nulls = NullRun(ReadInt32(), left);
                    return null;
                default:
                    throw Unsupported(type);
            }
        }
    }

    /// <summary>
    /// Validates a run and charges it to the stream's budget. With 6 elements left, a run of 7 is
    /// rejected. A single ObjectNull record is not charged, as it takes a byte of its own.
    /// </summary>
    private int NullRun(int count, int left)
    {
        // Refusing counts below 1 also guarantees that the reading loops advance.
        if (count < 1 || count > left) throw Bad($"A run of {count} nulls does not fit the {left} elements left.");
        if (count > _runNullsLeft) throw Bad($"A run of {count} nulls exceeds what a stream of {_data.Length} bytes may hold.");
        _runNullsLeft -= count;
        return count;
    }

    /// <summary>
    /// Stores an inline number. Bind has matched slot and type, so the casts hold: a Boolean
    /// arrives as 0 or 1, and a UInt32 was widened without a sign, so narrowing it back loses
    /// nothing.
    /// </summary>
    private void SetNumber(object target, Slot slot, long value)
    {
        switch (slot)
        {
            case Slot.MainDownloaded: ((MainCatalog)target).isAllBundlesDownloaded = value != 0; break;
            case Slot.SubDownloaded: ((SubCatalog)target).isAllBundlesDownloaded = value != 0; break;
            case Slot.MapValid: ((ResourceMapping)target).isValid = value != 0; break;
            case Slot.BundleSize: ((BundleInfo)target).size = value; break;
            case Slot.BundleCrc: ((BundleInfo)target).crc = (uint)value; break;
            // Version, HashSize and members of ignored records carry nothing the records keep.
        }
    }

    /// <summary>
    /// Stores one non-primitive value in the field that the slot names. ReadMembers calls it while
    /// reading and Finish calls it again for deferred references, so both paths go through the same
    /// type checks.
    /// </summary>
    private void Set(object target, int index, Slot slot, ValueKind kind, object? obj, int number, ClassKind enumKind)
    {
        // The target, index and slot are kept so the same call can be repeated later; number holds
        // the missing id here.
        if (kind == ValueKind.Reference)
        {
            if (slot == Slot.Ignore) (_ignoredReferences ??= new List<int>()).Add(number);
            else _fixups.Add(new Fixup(target, index, slot, number));
            return;
        }
        switch (slot)
        {
            case Slot.Ignore: break;
            case Slot.MainBundleMap: ((MainCatalog)target).mainBundleInfoMap = As<BundleInfoDictionary>(kind, obj, slot); break;
            case Slot.MainHash: ((MainCatalog)target).mappingFileHash = As<string>(kind, obj, slot); break;
            case Slot.MainGroupMap: ((MainCatalog)target).additionalAssetGroupInfoMap = As<AssetGroupInfoDictionary>(kind, obj, slot); break;
            case Slot.SubBundleMap: ((SubCatalog)target).bundleInfoMap = As<BundleInfoDictionary>(kind, obj, slot); break;
            case Slot.SubHash: ((SubCatalog)target).mappingFileHash = As<string>(kind, obj, slot); break;
            case Slot.MapAsset: ((ResourceMapping)target).assetMapping = As<AssetMappingDictionary>(kind, obj, slot); break;
            case Slot.MapBundle: ((ResourceMapping)target).bundleMapping = As<BundleMappingDictionary>(kind, obj, slot); break;
            case Slot.BundleHash: ((BundleInfo)target).hashCode = As<string>(kind, obj, slot); break;
            case Slot.BundleState: ((BundleInfo)target).changeState = (ChangeState)AsEnum(kind, number, enumKind, ClassKind.ChangeState, slot); break;
            case Slot.BundleLocation: ((BundleInfo)target).bundleLocation = (BundleLocation)AsEnum(kind, number, enumKind, ClassKind.BundleLocation, slot); break;
            case Slot.BundleDependencies: ((BundleInfo)target).dependencies = As<DependencyBundle[]>(kind, obj, slot); break;
            case Slot.GroupHash: ((AssetGroupInfo)target).hashCode = As<string>(kind, obj, slot); break;
            case Slot.GroupState: ((AssetGroupInfo)target).changeState = (ChangeState)AsEnum(kind, number, enumKind, ClassKind.ChangeState, slot); break;
            // At returns a reference to the element, so this changes the struct inside the array
            // and not a copy.
            case Slot.DependencyName: ((ElementBuffer<DependencyBundle>)target).At(index).bundleName = As<string>(kind, obj, slot); break;
            case Slot.DependencyGroup: ((ElementBuffer<DependencyBundle>)target).At(index).groupId = As<string>(kind, obj, slot); break;
            case Slot.DictionaryPairs: ((PendingDictionary)target).Pairs = As<PairArray>(kind, obj, slot); break;
            // Keys is fetched anew for each store, because Reserve may have replaced the array
            // since the last one.
            case Slot.PairKey: ((PairArray)target).Keys[index] = As<string>(kind, obj, slot); break;
            case Slot.PairValue:
                // The other kinds are stored untyped, null included, for Fill to judge.
                if (kind == ValueKind.Enum) throw Bad("A map entry holds an enumeration value.");
                ((PairArray)target).Values[index] = obj;
                break;
            case Slot.StringElement: ((ElementBuffer<string?>)target).At(index) = As<string>(kind, obj, slot); break;
            default: throw Bad($"The field {slot} cannot hold a {kind} value.");
        }
    }

    /// <summary>
    /// Null is allowed for any reference field. Anything else must be an object of the field's
    /// type, so the ignored marker and enumeration values are rejected.
    /// </summary>
    private readonly T? As<T>(ValueKind kind, object? obj, Slot slot) where T : class
    {
        if (kind == ValueKind.Null) return null;
        if (kind == ValueKind.Object && obj is T value) return value;
        throw Bad($"The field {slot} holds a {(kind == ValueKind.Enum ? "enumeration value" : Describe(obj))} where a {typeof(T).Name} is expected.");
    }

    /// <summary>
    /// Null is not accepted, and neither is the other enumeration: a BundleLocation in a
    /// changeState field is refused although both are Int32 numbers.
    /// </summary>
    private readonly int AsEnum(ValueKind kind, int number, ClassKind actual, ClassKind expected, Slot slot)
    {
        if (kind == ValueKind.Enum && actual == expected) return number;
        throw Bad($"The field {slot} needs a {expected} value.");
    }

    /// <summary>
    /// Gives an object its id, once. Ids in the dense range use array storage and the rest a
    /// dictionary, and a repeated id is rejected in either.
    /// </summary>
    private void Register(int id, object obj)
    {
        if (id == 0) throw Bad("Object id 0 is not allowed.");
        if (id > 0 && id < _denseLimit)
        {
            // Doubles the array, or goes straight to the id if that is further, up to the limit.
            // With 256 entries and a limit of 400, id 300 asks for 512 and gets 400, which still
            // has room because the id is below the limit.
            if (id >= _dense.Length) Array.Resize(ref _dense, (int)Math.Min(Math.Max((long)_dense.Length * 2, id + 1L), _denseLimit));
            if (_dense[id] is not null) throw Bad($"Object id {id} is defined twice.");
            _dense[id] = obj;
            return;
        }
        _sparse ??= new Dictionary<int, object>();
        if (!_sparse.TryAdd(id, obj)) throw Bad($"Object id {id} is defined twice.");
    }

    /// <summary>
    /// Must split the ids exactly as Register does, or registered objects would not be found. Id 0
    /// is never registered, so a reference to it stays unresolved and Finish rejects it.
    /// </summary>
    private readonly bool TryGet(int id, out object? obj)
    {
        if (id > 0 && id < _denseLimit)
        {
            obj = id < _dense.Length ? _dense[id] : null;
            return obj is not null;
        }
        if (_sparse is not null && _sparse.TryGetValue(id, out var found))
        {
            obj = found;
            return true;
        }
        obj = null;
        return false;
    }

    /// <summary>
    /// Only the id is kept; the library's name is skipped and has no effect on the result.
    /// </summary>
    private void ReadLibrary()
    {
        var id = ReadInt32();
        SkipString();
        if (!_libraries.Add(id)) throw Bad($"Library {id} is defined twice.");
    }

    private void NeedLibrary(int id)
    {
        if (!_libraries.Contains(id)) (_neededLibraries ??= new HashSet<int>()).Add(id);
    }

    /// <summary>
    /// Widens each accepted type to a long so one store method serves them all. UInt32 goes through
    /// uint, so four 0xFF bytes give 4294967295 and not -1.
    /// </summary>
    private long ReadPrimitive(NrbfPrimitiveType type) => type switch
    {
        NrbfPrimitiveType.Boolean => ReadByte() != 0 ? 1 : 0,
        NrbfPrimitiveType.Byte => ReadByte(),
        NrbfPrimitiveType.Int32 => ReadInt32(),
        NrbfPrimitiveType.UInt32 => (uint)ReadInt32(),
        NrbfPrimitiveType.Int64 => ReadInt64(),
        _ => throw Bad($"Primitive type {type} is not accepted."),
    };

    /// <summary>
    /// Refuses other types when the class or array is declared, before any value of unknown size
    /// has to be stepped over.
    /// </summary>
    private NrbfPrimitiveType ReadPrimitiveType()
    {
        var b = ReadByte();
        return (NrbfPrimitiveType)b switch
        {
            NrbfPrimitiveType.Boolean or NrbfPrimitiveType.Byte or NrbfPrimitiveType.Int32
                or NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt32 => (NrbfPrimitiveType)b,
            _ => throw Bad($"Primitive type {b} is not accepted."),
        };
    }

    /// <summary>
    /// The cursor never passes the end of the data, because each reading step checks before it
    /// moves.
    /// </summary>
    private byte ReadByte()
    {
        if (_pos >= _data.Length) throw Truncated();
        return _data[_pos++];
    }

    private int ReadInt32()
    {
        // Subtracting from the length avoids the overflow that adding to the cursor could cause
        // near the largest int.
        if (_data.Length - _pos < 4) throw Truncated();
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos));
        _pos += 4;
        return value;
    }

    private long ReadInt64()
    {
        if (_data.Length - _pos < 8) throw Truncated();
        var value = BinaryPrimitives.ReadInt64LittleEndian(_data.Slice(_pos));
        _pos += 8;
        return value;
    }

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, so the cursor moves by it whatever the text's
    /// length.
    /// </summary>
    private string ReadString()
    {
        var length = ReadStringLength();
        var s = length == 0 ? "" : s_utf8.GetString(_data.Slice(_pos, length));
        _pos += length;
        return s;
    }

    /// <summary>
    /// Steps over a string without decoding or allocating it.
    /// </summary>
    private void SkipString()
    {
        var length = ReadStringLength();
        _pos += length;
    }

    /// <summary>A string's byte count: seven bits per byte, at most five bytes, at most the bytes left.</summary>
    private int ReadStringLength()
    {
        // Low groups come first and a byte below 0x80 ends the number: 0xAC 0x02 gives 44 + (2 <<
        // 7) = 300.
        uint result = 0;
        for (var shift = 0; shift < 28; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return CheckLength((int)result, 1);
        }
        // The fifth byte supplies bits 28 to 30, so 7 is its largest value and the result stays
        // within int.MaxValue. A set continuation bit also exceeds 7 and is refused.
        var last = ReadByte();
        if (last > 0x07) throw Bad("A string length does not fit 31 bits.");
        result |= (uint)last << 28;
        return CheckLength((int)result, 1);
    }

    private int ReadCount() => CheckLength(ReadInt32(), 1);

    private readonly int Remaining => _data.Length - _pos;

    /// <summary>
    /// Returns the length unchanged if that many elements of the given size fit in the bytes left.
    /// The product is taken as a long, since a large length times 8 would overflow an int and could
    /// pass the test.
    /// </summary>
    private readonly int CheckLength(int length, int elementSize)
    {
        if (length < 0) throw Bad($"Negative length {length}.");
        if ((long)length * elementSize > _data.Length - _pos)
            throw Bad($"A declared length of {length} exceeds the {_data.Length - _pos} bytes left.");
        return length;
    }

    /// <summary>
    /// A declared element count of an array whose elements may be null records: every element takes a byte at
    /// least, except those that null runs fill.
    /// </summary>
    private readonly int CheckFillable(int length)
    {
        // With 100 bytes left and 65,000 nulls in the budget, 65,100 is the largest count
        // accepted. Nothing is spent here; NullRun does that when a run is met.
        if (length < 0) throw Bad($"Negative length {length}.");
        if (length > Remaining + _runNullsLeft)
            throw Bad($"A declared length of {length} exceeds what the {Remaining} bytes left can hold.");
        return length;
    }

    private readonly InvalidDataException Truncated() => Bad("The stream ends in the middle of a record.");

    /// <summary>
    /// Separates a known record in the wrong place from a byte that is no record type at all.
    /// </summary>
    private readonly InvalidDataException Unsupported(NrbfRecordType type) =>
        Bad(Enum.IsDefined(type) ? $"A {type} record is not accepted here." : $"Record type {(byte)type} is not accepted.");

    /// <summary>
    /// The position is where the cursor stands when the check fails, usually just after the
    /// offending bytes; errors from Finish show the position after the end record.
    /// </summary>
    private readonly InvalidDataException Bad(string message) => new($"{message} (at byte {_pos})");

    /// <summary>
    /// The ignored marker is tested by identity, since its type name would say nothing but Object.
    /// </summary>
    private static string Describe(object? obj) => obj switch
    {
        null => "null",
        PairArray => "array of map entries",
        PendingDictionary => "map",
        _ when ReferenceEquals(obj, s_ignored) => "record of another class",
        _ => obj.GetType().Name,
    };

    /// <summary>
    /// A kind added here needs its own arm in Bind, whose default treats what is not listed as a
    /// dictionary, and one in ReadObjectBody if it may stand as an object.
    /// </summary>
    private enum ClassKind : byte
    {
        Ignored,
        MainCatalog,
        SubCatalog,
        ResourceMapping,
        BundleInfo,
        AssetGroupInfo,
        DependencyBundle,
        ChangeState,
        BundleLocation,
        BundleInfoDictionary,
        AssetGroupInfoDictionary,
        AssetMappingDictionary,
        BundleMappingDictionary,
        ArchiveDictionary,
        Pair,
    }

    /// <summary>
    /// Ignore must stay first so that it is the zero value. Each slot implies the type of its
    /// target, which Set and SetNumber cast to.
    /// </summary>
    private enum Slot : byte
    {
        Ignore,
        MainBundleMap, MainHash, MainGroupMap, MainDownloaded,
        SubBundleMap, SubHash, SubDownloaded,
        MapAsset, MapBundle, MapValid,
        BundleHash, BundleSize, BundleCrc, BundleState, BundleLocation, BundleDependencies,
        GroupHash, GroupState,
        DependencyName, DependencyGroup,
        DictionaryPairs,
        PairKey, PairValue,
        StringElement,
    }

    /// <summary>
    /// What a member's declaration may say, tested by Fits when the class is bound.
    /// </summary>
    private enum Wire : byte { Any, String, Object, Bool, Int32, Int64, UInt32 }

    /// <summary>
    /// Object covers resolved references as well; Reference means that the id is not registered
    /// yet.
    /// </summary>
    private enum ValueKind : byte { Null, Object, Reference, Enum }

    private readonly record struct Expected(string Name, Slot Slot, Wire Wire, bool Optional = false);

    /// <summary>
    /// The arguments of a postponed Set call; Index matters when Target is an array buffer or a
    /// pair array.
    /// </summary>
    private readonly record struct Fixup(object Target, int Index, Slot Slot, int RefId);

    /// <summary>
    /// The three arrays run in parallel: entry i of each describes the i-th member in stream order.
    /// </summary>
    private sealed record ClassMeta(string Name, ClassKind Kind, NrbfBinaryType[] Types, NrbfPrimitiveType[] Primitives, Slot[] Slots);

    /// <summary>
    /// Takes a map's place as the target of its members, because the map cannot be filled until the
    /// keys and values are resolved.
    /// </summary>
    private sealed class PendingDictionary(object map, ClassKind kind)
    {
        public object Map { get; } = map;
        public ClassKind Kind { get; } = kind;
        public PairArray? Pairs { get; set; }
    }

    /// <summary>
    /// The elements of an array being read: storage that grows up to the declared length as elements arrive, so a
    /// length that the stream does not fill costs no more than what it holds. References into the array are
    /// patched through the buffer, which holds the final array once complete.
    /// </summary>
    private sealed class ElementBuffer<T>(int length, int capacity)
    {
        /// <summary>
        /// A string array declared with 60,000 elements but 50 bytes left starts with 50 / 5 + 1 =
        /// 11 places.
        /// </summary>
        private T[] _items = new T[Math.Min(length, capacity)];

        /// <summary>
        /// The index must be below the declared length. Use the reference at once, since a later
        /// growth leaves it pointing into the old array. From 11 places, index 40 grows the storage
        /// to 41, as doubling gives just 22.
        /// </summary>
        public ref T At(int index)
        {
            if (index >= _items.Length) Array.Resize(ref _items, (int)Math.Min(length, Math.Max(_items.Length * 2L, index + 1L)));
            return ref _items[index];
        }

        /// <summary>
        /// After this the storage has the full length, so At no longer replaces it and later fixups
        /// land in the array returned here.
        /// </summary>
        public T[] Complete()
        {
            if (_items.Length != length) Array.Resize(ref _items, length);
            return _items;
        }
    }

    /// <summary>Keys and values of a map's entries, grown like <see cref="ElementBuffer{T}"/>.</summary>
    private sealed class PairArray(int length, int capacity)
    {
        private string?[] _keys = new string?[Math.Min(length, capacity)];
        private object?[] _values = new object?[Math.Min(length, capacity)];

        public string?[] Keys => _keys;
        public object?[] Values => _values;

        /// <summary>
        /// Keys and values are resized together, so the two stay equally long and testing one is
        /// enough.
        /// </summary>
        public void Reserve(int index)
        {
            if (index < _keys.Length) return;
            var size = (int)Math.Min(length, Math.Max(_keys.Length * 2L, index + 1L));
            Array.Resize(ref _keys, size);
            Array.Resize(ref _values, size);
        }

        /// <summary>
        /// Entries not reached by a pair record become null in both arrays.
        /// </summary>
        public void Complete()
        {
            if (_keys.Length == length) return;
            Array.Resize(ref _keys, length);
            Array.Resize(ref _values, length);
        }
    }
}
