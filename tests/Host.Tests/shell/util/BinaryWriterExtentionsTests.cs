/*
 * Pins the exact bytes that each BinaryWriter extension emits, as hex compared after writing to a
 * memory stream. Each row pairs one write with its expected output, so a change of byte order,
 * width or length prefix fails by name.
 */
using Kavrogame;

namespace Host.Tests.shell.util;

public sealed class BinaryWriterExtentionsTests
{
    /// <summary>
    /// Numbers are little-endian, so 0x1234 becomes 34 12. A string is prefixed with its byte
    /// count, not its character count: "hé" is two characters but three UTF-8 bytes, hence 03.
    /// Character arrays and buffers get no prefix, so a reader must know their length.
    /// </summary>
    public static TheoryData<string, Action<BinaryWriter>, string> Writes => new()
    {
        { "bool", w => w.WriteBool(true), "01" },
        { "byte", w => w.WriteByte(0xFE), "FE" },
        { "sbyte", w => w.WriteSbyte(-2), "FE" },
        { "short", w => w.WriteShort(-2), "FEFF" },
        { "ushort", w => w.WriteUShort(0x1234), "3412" },
        { "int", w => w.WriteInt(0x12345678), "78563412" },
        { "uint", w => w.WriteUInt(0xFFFFFFFE), "FEFFFFFF" },
        { "long", w => w.WriteLong(-2), "FEFFFFFFFFFFFFFF" },
        { "ulong", w => w.WriteULong(0x0102030405060708), "0807060504030201" },
        { "float", w => w.WriteFloat(1f), "0000803F" },
        { "double", w => w.WriteDouble(-2.0), "00000000000000C0" },
        { "decimal", w => w.WriteDecimal(1.5m), "0F000000000000000000000000000100" },
        { "char", w => w.WriteChar('é'), "C3A9" },
        { "chars", w => w.WriteChars(['a', '€']), "61E282AC" },
        { "chars slice", w => w.WriteChars(['a', 'b', 'c'], 1, 2), "6263" },
        { "string with prefix", w => w.WriteString("hé"), "0368C3A9" },
        { "buffer unprefixed", w => w.WriteBuffer([1, 2, 3]), "010203" },
        { "buffer slice", w => w.WriteBuffer([1, 2, 3, 4], 1, 2), "0203" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Bytes_written(string row, Action<BinaryWriter> write, string hex)
    {
        // The row name only labels the case in the test output.
        _ = row;
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are read, and leaveOpen leaves the
        // stream to the outer using.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) write(writer);
        Assert.Equal(hex, Convert.ToHexString(stream.ToArray()));
    }
}
