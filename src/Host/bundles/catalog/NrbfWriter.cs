/*
 * Turns catalog, mapping or archive objects held in memory into one byte array. WriteRecord and
 * WriteArchive each create a fresh writer, and WriteRoot writes the header, then the root, then
 * drains a queue of objects. WriteObject picks the layout for each object: BeginClass emits the
 * class header, strings and value records follow in place, and WriteReference hands out an id and
 * queues the target for later. The static ClassDef and DictDef tables hold the class headers as
 * ready bytes, so the values written after BeginClass must match their member order. The id
 * counters, lookup tables and pooled buffer belong to a single run, and a writer is finished once
 * WriteRoot returns.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using System.Text;
using Kavrogame.Addresssables.Common;

namespace Host.Bundles.Catalog;

/// <summary>
/// Writes a record graph as a binary object stream in the forms a standard binary formatter produces:
/// full class records the first time a class appears and class records by id after, every string once and
/// referenced after, objects referred to by id and written after their referrer in first-reference order,
/// enumeration values, dependency entries and key-value pairs in place with negative ids.
/// The output depends only on the graph, so unchanged content gives identical bytes.
/// </summary>
internal sealed class NrbfWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>
    /// Known by identity alone: WriteObject compares against this instance and writes a comparer
    /// record. Since every dictionary refers to the same instance, a stream holds one comparer
    /// object however many maps it has.
    /// </summary>
    private static readonly object s_comparer = new();
    /// <summary>
    /// Must stay above the ClassDef and DictDef fields. Static initialisers run in textual order,
    /// and the ClassDef constructor already encodes names with this instance.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// The order of members here is the order in which WriteObject must write the values. The
    /// stream carries no member tag next to a value, so a member added, removed or moved here needs
    /// the same change in the matching case.
    /// </summary>
    private static readonly ClassDef s_mainCatalog = new(NrbfNames.MainCatalog, false,
        Member.Class("mainBundleInfoMap", NrbfNames.BundleInfoDictionary),
        Member.String("mappingFileHash"),
        Member.Class("additionalAssetGroupInfoMap", NrbfNames.AssetGroupInfoDictionary),
        Member.Primitive("isAllBundlesDownloaded", NrbfPrimitiveType.Boolean));

    private static readonly ClassDef s_subCatalog = new(NrbfNames.SubCatalog, false,
        Member.Class("bundleInfoMap", NrbfNames.BundleInfoDictionary),
        Member.String("mappingFileHash"),
        Member.Primitive("isAllBundlesDownloaded", NrbfPrimitiveType.Boolean));

    private static readonly ClassDef s_resourceMapping = new(NrbfNames.ResourceMapping, false,
        Member.Class("assetMapping", NrbfNames.AssetMappingDictionary),
        Member.Class("bundleMapping", NrbfNames.BundleMappingDictionary),
        Member.Primitive("isValid", NrbfPrimitiveType.Boolean));

    /// <summary>
    /// The two enumerations are declared as classes because each is written as a nested record,
    /// while dependencies holds only a reference to an array record written later.
    /// </summary>
    private static readonly ClassDef s_bundleInfo = new(NrbfNames.BundleInfo, false,
        Member.String("hashCode"),
        Member.Primitive("size", NrbfPrimitiveType.Int64),
        Member.Primitive("crc", NrbfPrimitiveType.UInt32),
        Member.Class("changeState", NrbfNames.ChangeState),
        Member.Class("bundleLocation", NrbfNames.BundleLocation),
        Member.Class("dependencies", NrbfNames.DependencyBundle + "[]"));

    private static readonly ClassDef s_assetGroupInfo = new(NrbfNames.AssetGroupInfo, false,
        Member.String("hashCode"),
        Member.Class("changeState", NrbfNames.ChangeState));

    private static readonly ClassDef s_dependencyBundle = new(NrbfNames.DependencyBundle, false,
        Member.String("bundleName"),
        Member.String("groupId"));

    /// <summary>
    /// An enumeration is a class with a single Int32 member, so WriteEnum writes a class header and
    /// then four bytes.
    /// </summary>
    private static readonly ClassDef s_changeState = new(NrbfNames.ChangeState, false,
        Member.Primitive(NrbfNames.EnumValue, NrbfPrimitiveType.Int32));

    private static readonly ClassDef s_bundleLocation = new(NrbfNames.BundleLocation, false,
        Member.Primitive(NrbfNames.EnumValue, NrbfPrimitiveType.Int32));

    private static readonly ClassDef s_comparerDef = new(NrbfNames.StringComparer, true);

    // Only the mappings may hold absent values; the reader refuses them in catalog tables and the archive.
    private static readonly DictDef s_bundleInfoDict = new(NrbfNames.BundleInfoDictionary, false,
        NrbfNames.InLibrary(NrbfNames.BundleInfo), Member.Class(NrbfNames.Value, NrbfNames.BundleInfo), absentValues: false);

    private static readonly DictDef s_assetGroupInfoDict = new(NrbfNames.AssetGroupInfoDictionary, false,
        NrbfNames.InLibrary(NrbfNames.AssetGroupInfo), Member.Class(NrbfNames.Value, NrbfNames.AssetGroupInfo), absentValues: false);

    private static readonly DictDef s_assetMappingDict = new(NrbfNames.AssetMappingDictionary, false,
        NrbfNames.SystemString, Member.String(NrbfNames.Value), absentValues: true);

    private static readonly DictDef s_bundleMappingDict = new(NrbfNames.BundleMappingDictionary, false,
        NrbfNames.SystemStringArray, new Member(NrbfNames.Value, NrbfBinaryType.StringArray), absentValues: true);

    /// <summary>
    /// The class, its pairs and its values are all system types, so no definition reached from an
    /// archive needs the library. Such a stream has no library record, and id 2 stays unused.
    /// </summary>
    private static readonly DictDef s_archiveDict = new(NrbfNames.ScriptArchiveDictionary, true,
        NrbfNames.SystemByteArray, Member.PrimitiveArray(NrbfNames.Value, NrbfPrimitiveType.Byte), absentValues: false);

    /// <summary>
    /// Compared by content, so two separate string instances with equal text share one id and one
    /// record.
    /// </summary>
    private readonly Dictionary<string, int> _strings;
    /// <summary>
    /// Compared by reference, so two distinct objects with equal contents get separate ids and are
    /// both written.
    /// </summary>
    private readonly Dictionary<object, int> _ids;
    /// <summary>
    /// Maps a definition to the id of the record that first carried it in full. That id can be
    /// negative when the first use was a value record. The forms of a dictionary with and without
    /// pairs are separate keys, because their member lists differ.
    /// </summary>
    private readonly Dictionary<ClassDef, int> _metadata = new();
    /// <summary>
    /// Objects that already have an id but no record yet. First in, first out order makes records
    /// follow the order of first reference.
    /// </summary>
    private readonly Queue<(object Obj, int Id)> _pending = new();
    private byte[] _buffer;
    private int _length;
    /// <summary>
    /// Shared by strings and queued objects. For a main catalog whose members are all set, the
    /// bundle map gets 3, the file hash 4 and the group map 5; writing map 3 then gives 6 to the
    /// comparer and 7 to its pair list.
    /// </summary>
    private int _nextId = LibraryId + 1;
    /// <summary>
    /// Counts down through pairs, enumerations and dependency entries alike. Nothing refers to
    /// these records as objects; their ids serve only as metadata ids for later records of the same
    /// class.
    /// </summary>
    private int _nextValueId = -1;
    private bool _libraryWritten;

    private NrbfWriter(int capacity, int entries)
    {
        // Pooled: large streams would otherwise put a fresh large-object array on the heap per write.
        _buffer = ArrayPool<byte>.Shared.Rent(capacity);
        // Starting sizes only; both tables grow when a graph holds more strings or objects.
        _strings = new Dictionary<string, int>(entries * 2, StringComparer.Ordinal);
        _ids = new Dictionary<object, int>(entries * 2, ReferenceEqualityComparer.Instance);
    }

    /// <summary>The stream of a catalog or mapping; throws <see cref="SerializationException"/> for a graph it cannot write.</summary>
    public static byte[] WriteRecord(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // WriteObject could also write a lone BundleInfo or a map, but as a root only these three
        // classes are accepted. The archive has its own entry point.
        if (root is not (MainCatalog or SubCatalog or ResourceMapping))
            throw new SerializationException($"{root.GetType().FullName} is not a catalog or mapping record.");
        // Sized from the entry counts so large catalogs are written without regrowing the buffer and tables.
        var entries = root switch
        {
            MainCatalog m => (m.mainBundleInfoMap?.Count ?? 0) + (m.additionalAssetGroupInfoMap?.Count ?? 0),
            SubCatalog s => s.bundleInfoMap?.Count ?? 0,
            ResourceMapping r => (r.assetMapping?.Count ?? 0) + (r.bundleMapping?.Count ?? 0),
            _ => 0,
        };
        // An estimate, not a limit: 1000 entries ask for 196,096 bytes, and Reserve enlarges the
        // buffer if that falls short.
        return new NrbfWriter(4096 + entries * 192, entries).WriteRoot(root);
    }

    /// <summary>The stream of a map from strings to byte arrays (the script archive).</summary>
    public static byte[] WriteArchive(Dictionary<string, byte[]> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var estimate = 256;
        // A UTF-16 unit takes at most three bytes in UTF-8, hence the factor for keys. The records
        // around an entry take 9 bytes for the pair, 5 plus a length prefix for the key, 5 for the
        // reference and 10 for the array header, which 32 covers for prefixes of up to three
        // bytes. A null value counts as zero here and is refused later, in WritePairs.
        foreach (var pair in entries) estimate += pair.Key.Length * 3 + (pair.Value?.Length ?? 0) + 32;
        return new NrbfWriter(estimate, entries.Count).WriteRoot(entries);
    }

    private byte[] WriteRoot(object root)
    {
        WriteByte((byte)NrbfRecordType.SerializedStreamHeader);
        WriteInt32(RootId);
        // Header id -1 and format version 1.0 complete the fixed header, which is 17 bytes with
        // its record type.
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
        // Registered before writing, so the root is known under its reserved id and would not be
        // queued a second time.
        _ids[root] = RootId;
        WriteObject(root, RootId);
        while (_pending.TryDequeue(out var next)) WriteObject(next.Obj, next.Id);
        WriteByte((byte)NrbfRecordType.MessageEnd);
        // The rented array can be longer than the content and goes back to the pool on the next
        // line, so the caller gets an exact copy taken first.
        var result = _buffer.AsSpan(0, _length).ToArray();
        ArrayPool<byte>.Shared.Return(_buffer);
        return result;
    }

    private void WriteObject(object obj, int id)
    {
        // Each case writes one complete record, with nested values in place. References met on the
        // way only join the queue, so a deep graph does not deepen the call stack.
        switch (obj)
        {
            case MainCatalog m:
                BeginClass(s_mainCatalog, id);
                WriteReference(m.mainBundleInfoMap);
                WriteString(m.mappingFileHash);
                WriteReference(m.additionalAssetGroupInfoMap);
                WriteBool(m.isAllBundlesDownloaded);
                break;
            case SubCatalog s:
                BeginClass(s_subCatalog, id);
                WriteReference(s.bundleInfoMap);
                WriteString(s.mappingFileHash);
                WriteBool(s.isAllBundlesDownloaded);
                break;
            case ResourceMapping r:
                BeginClass(s_resourceMapping, id);
                WriteReference(r.assetMapping);
                WriteReference(r.bundleMapping);
                WriteBool(r.isValid);
                break;
            case BundleInfo b:
                BeginClass(s_bundleInfo, id);
                WriteString(b.hashCode);
                WriteInt64(b.size);
                // The stream stores the same four bytes for signed and unsigned values: in an
                // unchecked context 0xFFFFFFFF becomes -1 and is written as FF FF FF FF.
                WriteInt32((int)b.crc);
                WriteEnum(s_changeState, (int)b.changeState);
                WriteEnum(s_bundleLocation, (int)b.bundleLocation);
                WriteReference(b.dependencies);
                break;
            case AssetGroupInfo g:
                BeginClass(s_assetGroupInfo, id);
                WriteString(g.hashCode);
                WriteEnum(s_changeState, (int)g.changeState);
                break;
            case BundleInfoDictionary d:
                WriteDictionary(d, s_bundleInfoDict, id);
                break;
            case AssetGroupInfoDictionary d:
                WriteDictionary(d, s_assetGroupInfoDict, id);
                break;
            case AssetMappingDictionary d:
                WriteDictionary(d, s_assetMappingDict, id);
                break;
            case BundleMappingDictionary d:
                WriteDictionary(d, s_bundleMappingDict, id);
                break;
            case Dictionary<string, byte[]> d:
                WriteDictionary(d, s_archiveDict, id);
                break;
            // The pair list knows its own value type, so it calls back into the generic WritePairs
            // without this switch having to name that type.
            case PairList p:
                p.Write(this, id);
                break;
            case DependencyBundle[] deps:
                WriteDependencies(deps, id);
                break;
            case string[] strings:
                WriteStringArray(strings, id);
                break;
            case byte[] bytes:
                WriteByte((byte)NrbfRecordType.ArraySinglePrimitive);
                WriteInt32(id);
                WriteInt32(bytes.Length);
                WriteByte((byte)NrbfPrimitiveType.Byte);
                WriteSpan(bytes);
                break;
            default:
                // Tested by identity, so any other unknown object falls through to the exception.
                if (ReferenceEquals(obj, s_comparer))
                {
                    BeginClass(s_comparerDef, id);
                    break;
                }
                throw new SerializationException($"{obj.GetType().FullName} cannot be written to a record stream.");
        }
    }

    private void WriteDictionary<TValue>(Dictionary<string, TValue> map, DictDef def, int id)
    {
        // The bucket count; 0 only for a map that never allocated its table.
        var hashSize = map.EnsureCapacity(0);
        var hasPairs = hashSize != 0;
        // The chosen definition must agree with the values below: four members when pairs exist,
        // three when they do not.
        BeginClass(hasPairs ? def.WithPairs : def.WithoutPairs, id);
        // The modification count is not observable; a map built by additions has one per entry.
        WriteInt32(map.Count);
        WriteReference(s_comparer);
        WriteInt32(hashSize);
        // Each map is written once, so it gets one pair list with its own id. The list only wraps
        // the map, whose entries are read when the queue reaches it; the map must therefore not
        // change during the write.
        if (hasPairs) WriteReference(new PairList<TValue>(map, def));
    }

    private void WritePairs<TValue>(Dictionary<string, TValue> map, DictDef def, int id)
    {
        WriteByte((byte)NrbfRecordType.BinaryArray);
        WriteInt32(id);
        WriteByte(0); // single-dimension
        WriteInt32(1);
        WriteInt32(map.Count);
        WriteByte((byte)NrbfBinaryType.SystemClass);
        // The element class name, without the brackets that the dictionary's own member
        // declaration adds for the array.
        WriteLengthPrefixed(def.PairClassName);
        // Enumeration order goes straight into the stream, so the order of entries affects the
        // bytes.
        foreach (var pair in map)
        {
            // The first pair carries the full class description; each later one is a 9-byte header
            // pointing back to it.
            BeginClass(def.Pair, _nextValueId--);
            WriteString(pair.Key);
            switch (pair.Value)
            {
                // Has to come before the plain null case, which would otherwise reject the absent
                // values that the mappings allow.
                case null when def.AbsentValues:
                    WriteByte((byte)NrbfRecordType.ObjectNull);
                    break;
                case null:
                    throw new SerializationException($"The entry \"{pair.Key}\" of a {map.GetType().Name} has no value.");
                // A string goes through WriteString so that its text appears in place on first
                // use. Arrays and class instances take the default branch and become references to
                // queued records.
                case string s:
                    WriteString(s);
                    break;
                default:
                    WriteReference(pair.Value);
                    break;
            }
        }
    }

    private void WriteDependencies(DependencyBundle[] deps, int id)
    {
        // The array header below names the library by id, so the library record has to be in the
        // stream before it.
        EnsureLibrary();
        WriteByte((byte)NrbfRecordType.BinaryArray);
        WriteInt32(id);
        WriteByte(0);
        WriteInt32(1);
        WriteInt32(deps.Length);
        WriteByte((byte)NrbfBinaryType.Class);
        WriteLengthPrefixed(NrbfNames.DependencyBundle);
        WriteInt32(LibraryId);
        foreach (var dep in deps)
        {
            // Entries sit inside the array, so each one's two strings must follow its header
            // directly. A bundle name already written costs 5 bytes as a reference.
            BeginClass(s_dependencyBundle, _nextValueId--);
            WriteString(dep.bundleName);
            WriteString(dep.groupId);
        }
    }

    private void WriteStringArray(string[] strings, int id)
    {
        WriteByte((byte)NrbfRecordType.ArraySingleString);
        WriteInt32(id);
        WriteInt32(strings.Length);
        // The step varies, so the loop header does not advance the index: a string moves it by
        // one, a run of nulls by the length of the run.
        for (var i = 0; i < strings.Length;)
        {
            if (strings[i] is not null)
            {
                WriteString(strings[i]);
                i++;
                continue;
            }
            // Adjacent nulls become one record. For a, null, null, null, b the run starts at index
            // 1, counts 3, and the loop resumes at index 4; the array length written above still
            // counts all five elements.
            var run = 1;
            while (i + run < strings.Length && strings[i + run] is null) run++;
            WriteNulls(run);
            i += run;
        }
    }

    private void WriteNulls(int count)
    {
        // Expects at least 1. One null takes 1 byte, 2 to 255 take 2 bytes, and longer runs take
        // 5. The limit matters because 256 would wrap to 0 in the single count byte.
        if (count == 1)
        {
            WriteByte((byte)NrbfRecordType.ObjectNull);
        }
        else if (count < 256)
        {
            WriteByte((byte)NrbfRecordType.ObjectNullMultiple256);
            WriteByte((byte)count);
        }
        else
        {
            WriteByte((byte)NrbfRecordType.ObjectNullMultiple);
            WriteInt32(count);
        }
    }

    private void WriteEnum(ClassDef def, int value)
    {
        // Every use gets a fresh negative id, even for equal values, as enumerations are written
        // as values and not shared.
        BeginClass(def, _nextValueId--);
        WriteInt32(value);
    }

    private void BeginClass(ClassDef def, int id)
    {
        // Writes only the header; the caller must write the member values next, in the order of
        // the definition. A class seen before needs just the new id and the id of the record that
        // described it.
        if (_metadata.TryGetValue(def, out var metadataId))
        {
            WriteByte((byte)NrbfRecordType.ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
            return;
        }
        // Has to precede the record type byte, since the library is a record of its own and would
        // otherwise land inside the class header.
        if (def.NeedsLibrary) EnsureLibrary();
        _metadata.Add(def, id);
        WriteByte((byte)def.RecordType);
        WriteInt32(id);
        WriteSpan(def.Body);
    }

    private void EnsureLibrary()
    {
        if (_libraryWritten) return;
        _libraryWritten = true;
        WriteByte((byte)NrbfRecordType.BinaryLibrary);
        WriteInt32(LibraryId);
        WriteLengthPrefixed(NrbfNames.Library);
    }

    private void WriteReference(object? obj)
    {
        if (obj is null)
        {
            WriteByte((byte)NrbfRecordType.ObjectNull);
            return;
        }
        // The ref points into the table's storage, so assigning id stores it without a second
        // lookup. Nothing may be added to the table while the ref is in use; the queue is separate
        // and may grow.
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, obj, out var exists);
        if (!exists)
        {
            id = _nextId++;
            // Queued only on first sight, which writes a shared object once and lets a graph with
            // cycles end.
            _pending.Enqueue((obj, id));
        }
        WriteByte((byte)NrbfRecordType.MemberReference);
        WriteInt32(id);
    }

    private void WriteString(string? s)
    {
        if (s is null)
        {
            WriteByte((byte)NrbfRecordType.ObjectNull);
            return;
        }
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_strings, s, out var exists);
        if (exists)
        {
            WriteByte((byte)NrbfRecordType.MemberReference);
            WriteInt32(id);
            return;
        }
        // Unlike an object, a string is written where it is first met, so its id is defined in
        // place and nothing is queued.
        id = _nextId++;
        WriteByte((byte)NrbfRecordType.BinaryObjectString);
        WriteInt32(id);
        WriteLengthPrefixed(s);
    }

    private void WriteLengthPrefixed(string s)
    {
        var count = s_utf8.GetByteCount(s);
        // Covers the text and the longest prefix, as 32 bits need at most five groups of seven.
        // The writes below go to the buffer directly and depend on this one reservation.
        Reserve(5 + count);
        var value = (uint)count;
        // Low seven bits first, with the high bit set while more bytes follow. A count of 300
        // gives AC 02: 300 has low bits 2C, plus 80, and 300 shifted by 7 leaves 2.
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
        _length += s_utf8.GetBytes(s, _buffer.AsSpan(_length));
    }

    private void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    private void WriteByte(byte value)
    {
        Reserve(1);
        _buffer[_length++] = value;
    }

    private void WriteInt32(int value)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteInt64(long value)
    {
        Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    private void WriteSpan(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Reserve(int count)
    {
        // Every write calls this before it touches the buffer. It may replace the array, so a span
        // over the buffer must be taken after the call.
        if (_buffer.Length - _length >= count) return;
        // Doubling keeps the total copying in proportion to the output, and the second operand
        // covers one item larger than that. The sums use long so that doubling a large buffer does
        // not overflow.
        var size = Math.Max((long)_buffer.Length * 2, (long)_length + count);
        if (size > Array.MaxLength) size = Math.Max(Array.MaxLength, _length + count);
        var larger = ArrayPool<byte>.Shared.Rent((int)size);
        _buffer.AsSpan(0, _length).CopyTo(larger);
        // Given back only after its content was copied; from here on another renter may overwrite
        // it.
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }

    /// <summary>The pairs of one map, written as their own array record.</summary>
    private abstract class PairList
    {
        public abstract void Write(NrbfWriter writer, int id);
    }

    /// <summary>
    /// Carries the value type from WriteDictionary to WritePairs across the queue, which holds
    /// plain objects. Equality stays by reference, as the id table expects.
    /// </summary>
    private sealed class PairList<TValue>(Dictionary<string, TValue> map, DictDef def) : PairList
    {
        public override void Write(NrbfWriter writer, int id) => writer.WritePairs(map, def, id);
    }

    /// <summary>A member as its class record declares it.</summary>
    private readonly record struct Member(string Name, NrbfBinaryType Type, NrbfPrimitiveType Prim = 0, string? ClassName = null)
    {
        public static Member String(string name) => new(name, NrbfBinaryType.String);
        public static Member Primitive(string name, NrbfPrimitiveType type) => new(name, NrbfBinaryType.Primitive, type);
        public static Member PrimitiveArray(string name, NrbfPrimitiveType type) => new(name, NrbfBinaryType.PrimitiveArray, type);
        /// <summary>
        /// For classes tied to the library: ClassDef writes the library id after the name, which it
        /// does not do for a system class.
        /// </summary>
        public static Member Class(string name, string className) => new(name, NrbfBinaryType.Class, 0, className);
        public static Member SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, 0, className);
    }

    /// <summary>A class record's bytes after its object id, built once.</summary>
    private sealed class ClassDef
    {
        public ClassDef(string name, bool system, params Member[] members)
        {
            RecordType = system ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes;
            // A system class needs the library too when one of its members is a library class, as
            // with a pair whose value is a BundleInfo.
            NeedsLibrary = !system || members.Any(m => m.Type == NrbfBinaryType.Class);
            using var stream = new MemoryStream();
            using (var w = new BinaryWriter(stream, s_utf8, leaveOpen: true))
            {
                // BinaryWriter's string form is the stream's length-prefixed UTF-8 string.
                w.Write(name);
                w.Write(members.Length);
                // Names, type tags and extra type details form three separate runs, not one group
                // per member, so the members are walked three times in the same order.
                foreach (var m in members) w.Write(m.Name);
                foreach (var m in members) w.Write((byte)m.Type);
                foreach (var m in members)
                {
                    // String and string array members add nothing here, because their tag already
                    // describes them fully.
                    switch (m.Type)
                    {
                        case NrbfBinaryType.Primitive:
                        case NrbfBinaryType.PrimitiveArray:
                            w.Write((byte)m.Prim);
                            break;
                        case NrbfBinaryType.SystemClass:
                            w.Write(m.ClassName!);
                            break;
                        case NrbfBinaryType.Class:
                            w.Write(m.ClassName!);
                            w.Write(LibraryId);
                            break;
                    }
                }
                // A class outside the system library ends with its library id; the record type
                // tells a reader whether to expect it.
                if (!system) w.Write(LibraryId);
            }
            Body = stream.ToArray();
        }

        public NrbfRecordType RecordType { get; }
        public bool NeedsLibrary { get; }
        public byte[] Body { get; }
    }

    /// <summary>The class records of one dictionary class: with and without pairs, and its pair class.</summary>
    private sealed class DictDef
    {
        public DictDef(string name, bool system, string valueType, Member value, bool absentValues)
        {
            AbsentValues = absentValues;
            PairClassName = NrbfNames.Pair(valueType);
            // The member is an array of pairs, so its declared name ends in brackets, while
            // WritePairs uses the bare name for the elements.
            var pairs = Member.SystemClass(NrbfNames.KeyValuePairs, PairClassName + "[]");
            var version = Member.Primitive(NrbfNames.Version, NrbfPrimitiveType.Int32);
            var comparer = Member.SystemClass(NrbfNames.Comparer, NrbfNames.ComparerInterface);
            var hashSize = Member.Primitive(NrbfNames.HashSize, NrbfPrimitiveType.Int32);
            // Pairs come last, so both forms share the first three members and WriteDictionary can
            // write those the same way, adding the reference only when needed.
            WithPairs = new ClassDef(name, system, version, comparer, hashSize, pairs);
            WithoutPairs = new ClassDef(name, system, version, comparer, hashSize);
            // The pair is a system class even when its dictionary is not, and its key is a string
            // in every map; only the value member differs.
            Pair = new ClassDef(PairClassName, true, Member.String(NrbfNames.Key), value);
        }

        public bool AbsentValues { get; }
        public string PairClassName { get; }
        public ClassDef WithPairs { get; }
        public ClassDef WithoutPairs { get; }
        public ClassDef Pair { get; }
    }
}
