/*
 * Composes binary object streams one record at a time, so that tests can feed decoders exact
 * layouts. Calls append to one shared stream in call order and return the builder for chaining; a
 * usual stream is Header, then records, then End, and ToArray yields the bytes. Class and array
 * records only declare what follows: the caller must append the member values or elements in the
 * declared order and number. Nothing checks ids, counts or order, so malformed streams can be
 * built as well. M describes a member for the class records.
 */
using System.Text;

namespace Host.Tests.Bundles.Catalog;

/// <summary>Writes binary object stream records by hand, for fixtures in forms our writer does not use.</summary>
internal sealed class StreamBuilder
{
    public const string Library = "ZUZ.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string Ns = "Kavrogame.Addresssables.Common.";
    /// <summary>
    /// Typed as byte so that BinaryWriter picks its one-byte overload; as int constants they would
    /// take four bytes and shift what follows.
    /// </summary>
    public const byte PBool = 1, PByte = 2, PDouble = 6, PInt32 = 8, PInt64 = 9, PUInt32 = 15;

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    /// <summary>
    /// BinaryWriter stores numbers little-endian and puts the UTF-8 byte count, in 7-bit groups,
    /// before a string.
    /// </summary>
    public StreamBuilder() => _w = new BinaryWriter(_stream, new UTF8Encoding(false));

    /// <summary>
    /// The value type goes inside the brackets as given, so it must bring its own assembly part, as
    /// in "System.Byte[], " followed by Mscorlib.
    /// </summary>
    public static string Pair(string valueType) =>
        $"System.Collections.Generic.KeyValuePair`2[[System.String, {Mscorlib}],[{valueType}]]";

    /// <summary>
    /// Writes 17 bytes: the record kind and four ints. The root id has to equal the id given to the
    /// record meant as root.
    /// </summary>
    public StreamBuilder Header(int rootId = 1, int major = 1, int minor = 0)
    {
        _w.Write((byte)0); _w.Write(rootId); _w.Write(-1); _w.Write(major); _w.Write(minor);
        return this;
    }

    /// <summary>
    /// The id declared here is the number that Class, M.Cls and ClassArray take as their library.
    /// </summary>
    public StreamBuilder Lib(int id, string name = Library) { _w.Write((byte)12); _w.Write(id); _w.Write(name); return this; }

    public StreamBuilder Class(int id, string name, int library, params M[] members) => ClassRecord(5, id, name, library, members);

    public StreamBuilder SystemClass(int id, string name, params M[] members) => ClassRecord(4, id, name, null, members);

    /// <summary>
    /// Reuses the name and member list of the earlier class record whose id is metadataId; only the
    /// values follow, in that record's order.
    /// </summary>
    public StreamBuilder ClassWithId(int id, int metadataId) { _w.Write((byte)1); _w.Write(id); _w.Write(metadataId); return this; }

    public StreamBuilder Str(int id, string value) { _w.Write((byte)6); _w.Write(id); _w.Write(value); return this; }

    /// <summary>
    /// The target may be written later: Ref(2) can come before the record with id 2.
    /// </summary>
    public StreamBuilder Ref(int id) { _w.Write((byte)9); _w.Write(id); return this; }

    public StreamBuilder Null() { _w.Write((byte)10); return this; }

    /// <summary>
    /// Stands for a run of nulls with a one-byte count, so up to 255; Nulls takes a four-byte
    /// count.
    /// </summary>
    public StreamBuilder Nulls256(byte count) { _w.Write((byte)13); _w.Write(count); return this; }

    public StreamBuilder Nulls(int count) { _w.Write((byte)14); _w.Write(count); return this; }

    /// <summary>
    /// Writes the bare value without a record kind, as do I64, U32 and B. The reader knows its
    /// width only from the member's declared primitive code, so a mismatch misaligns the rest.
    /// </summary>
    public StreamBuilder I32(int v) { _w.Write(v); return this; }

    public StreamBuilder I64(long v) { _w.Write(v); return this; }

    public StreamBuilder U32(uint v) { _w.Write(v); return this; }

    public StreamBuilder B(bool v) { _w.Write(v); return this; }

    public StreamBuilder Raw(params byte[] bytes) { _w.Write(bytes); return this; }

    /// <summary>A single-dimension array record whose elements are class records.</summary>
    public StreamBuilder ClassArray(int id, int length, string elementClass, int? library)
    {
        // After the kind and id come a zero byte for the single-dimension form, the rank 1 and the
        // length. The element type closes the record: code 4 carries a class name and library id,
        // code 3 only a name.
        _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length);
        if (library is { } lib) { _w.Write((byte)4); _w.Write(elementClass); _w.Write(lib); }
        else { _w.Write((byte)3); _w.Write(elementClass); }
        return this;
    }

    public StreamBuilder StringArray(int id, int length) { _w.Write((byte)17); _w.Write(id); _w.Write(length); return this; }

    /// <summary>A single-dimension array record whose elements are strings, in the general array form.</summary>
    public StreamBuilder BinaryStringArray(int id, int length)
    {
        // The last byte is the element type code, the same 1 that M.Str uses, and needs no further
        // detail.
        _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length); _w.Write((byte)1);
        return this;
    }

    public StreamBuilder Bytes(int id, byte[] bytes)
    {
        _w.Write((byte)15); _w.Write(id); _w.Write(bytes.Length); _w.Write(PByte); _w.Write(bytes);
        return this;
    }

    public StreamBuilder End() { _w.Write((byte)11); return this; }

    /// <summary>Appends records written by <paramref name="part"/>, which can also be built alone to measure them.</summary>
    public StreamBuilder Then(Func<StreamBuilder, StreamBuilder> part) => part(this);

    /// <summary>
    /// Flushes the writer first so that no buffered bytes are missing. The stream stays open, so
    /// more records can be appended afterwards.
    /// </summary>
    public byte[] ToArray() { _w.Flush(); return _stream.ToArray(); }

    /// <summary>
    /// Member data is laid out by column: first the names, then the type codes, then the extra
    /// details. Str("key") with PrimArray("value", PByte) gives the count 2, "key", "value", the
    /// codes 1 and 7, and a single detail byte, 2, for the array.
    /// </summary>
    private StreamBuilder ClassRecord(byte kind, int id, string name, int? library, M[] members)
    {
        _w.Write(kind); _w.Write(id); _w.Write(name); _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Type);
        foreach (var m in members)
        {
            // Codes 1, 2 and 6 have no detail and must write nothing, or the reader would lose its
            // place.
            if (m.Type is 0 or 7) _w.Write(m.Primitive);
            else if (m.Type == 3) _w.Write(m.ClassName!);
            else if (m.Type == 4) { _w.Write(m.ClassName!); _w.Write(m.Library); }
        }
        if (library is { } lib) _w.Write(lib);
        return this;
    }
}

/// <summary>A member declaration of a hand-made class record.</summary>
internal readonly record struct M(string Name, byte Type, byte Primitive = 0, string? ClassName = null, int Library = 0)
{
    /// <summary>
    /// The number in each factory is the type code on which ClassRecord branches, so a code and the
    /// details it needs have to be changed together.
    /// </summary>
    public static M Str(string name) => new(name, 1);
    public static M Obj(string name) => new(name, 2);
    public static M Prim(string name, byte primitive) => new(name, 0, primitive);
    public static M Cls(string name, string className, int library) => new(name, 4, 0, className, library);
    public static M Sys(string name, string className) => new(name, 3, 0, className);
    public static M StrArray(string name) => new(name, 6);
    public static M PrimArray(string name, byte primitive) => new(name, 7, primitive);
}
