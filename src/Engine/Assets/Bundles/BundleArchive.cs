/*
 * Gives random access to the entries of a zip file held in a seekable stream. Open locates the end
 * record in the file's tail, loads the central directory it points at and turns that into a
 * dictionary from name to entry, so GetEntry needs no further file access. Read takes such an
 * entry, jumps to its local header and inflates the data behind it. Sizes, method and CRC-32 are
 * taken from the central directory; the local header only serves to find where the data starts.
 * Each Read moves the one shared stream, which is why calls must not overlap.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>
/// The zip reader behind bundle files. The framework's reader stops a deflate stream at the length the header
/// declares and never checks the CRC-32, so a bundle could pass off other bytes than the ones it was built
/// from; this one inflates each entry itself, refuses data longer or shorter than declared and compares the
/// CRC-32 of what it read with the central directory's. Stored and deflated entries only (what the writer
/// makes). Not thread-safe: the bundle reads under its own lock.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// Signatures are compared after a little-endian read, so 0x06054b50 is the byte sequence 50 4b
    /// 05 06 in the file.
    /// </summary>
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndOfDirectorySignature = 0x06064b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    /// <summary>
    /// These lengths cover only the fixed part of each record; names, extra fields and comments
    /// follow it and are added from the length fields inside the record.
    /// </summary>
    private const int EndOfDirectoryLength = 22;
    private const int Zip64LocatorLength = 20;
    private const int DirectoryEntryLength = 46;
    private const int LocalHeaderLength = 30;
    private const ushort Zip64ExtraId = 0x0001;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    /// <summary>
    /// Owned by the archive once Open has returned; its position is moved by every Read and means
    /// nothing between calls.
    /// </summary>
    private readonly Stream _stream;
    private readonly Dictionary<string, BundleArchiveEntry> _entries;

    private BundleArchive(Stream stream, Dictionary<string, BundleArchiveEntry> entries)
    {
        _stream = stream;
        _entries = entries;
    }

    /// <summary>Reads the central directory; throws <see cref="InvalidDataException"/> when it is not a zip archive.</summary>
    public static BundleArchive Open(Stream stream)
    {
        var (count, directoryOffset, directoryLength) = FindDirectory(stream);
        // Subtracting instead of adding offset and length keeps the test from overflowing on huge
        // zip64 values. In a 1000-byte file with the directory at 900, a length of 100 passes and
        // 101 is refused.
        if (directoryLength > stream.Length - directoryOffset || directoryOffset < 0) throw new InvalidDataException("the central directory lies outside the file");
        var directory = new byte[directoryLength];
        stream.Position = directoryOffset;
        stream.ReadExactly(directory);
        return new BundleArchive(stream, ReadDirectory(directory, count, stream.Length));
    }

    /// <summary>
    /// Names match exactly, including case, because the dictionary is built with an ordinal
    /// comparer; an unknown name gives null.
    /// </summary>
    public BundleArchiveEntry? GetEntry(string name) => _entries.GetValueOrDefault(name);

    /// <summary>
    /// Inflates <paramref name="entry"/> whole; throws <see cref="InvalidDataException"/> when its data is longer
    /// or shorter than its length, fails its CRC-32, or cannot be inflated.
    /// </summary>
    public byte[] Read(BundleArchiveEntry entry)
    {
        _stream.Position = entry.LocalHeaderOffset;
        Span<byte> header = stackalloc byte[LocalHeaderLength];
        _stream.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature) throw new InvalidDataException($"entry {entry.Name} has no local header");
        // The name and extra lengths are read again here because the local header may carry other
        // extra data than the central directory does. A header at 100 with a 13-byte name and no
        // extra data puts the data at 100 + 30 + 13 = 143.
        var dataOffset = entry.LocalHeaderOffset + LocalHeaderLength
            + BinaryPrimitives.ReadUInt16LittleEndian(header[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        // Also catches a data offset beyond the end: the right side is then negative, and the
        // compressed length never is.
        if (entry.CompressedLength > _stream.Length - dataOffset) throw new InvalidDataException($"entry {entry.Name} runs past the end of the file");
        _stream.Position = dataOffset;

        var data = new byte[entry.Length];
        // The bounded stream keeps the inflater from running on into the next entry, and disposing
        // it leaves the archive's stream open for later reads. For a stored entry both variables
        // are the same object, so the bytes are copied as they are.
        using (var raw = new BoundedReadStream(_stream, entry.CompressedLength))
        using (var inflated = entry.Method == Deflated ? new DeflateStream(raw, CompressionMode.Decompress, leaveOpen: true) : (Stream)raw)
        {
            if (inflated.ReadAtLeast(data, data.Length, throwOnEndOfStream: false) != data.Length)
                throw new InvalidDataException($"entry {entry.Name} holds fewer than the {entry.Length} bytes it declares");
            // A full array does not prove the data has ended, so one more byte is asked for. If an
            // entry declares 10 bytes but inflates to 12, the array fills with the first 10 and
            // this read returns the 11th, which refuses the entry instead of cutting it short.
            if (inflated.ReadByte() != -1) throw new InvalidDataException($"entry {entry.Name} holds more than the {entry.Length} bytes it declares");
        }
        // The checksum is over the inflated bytes, so it has to come after the whole entry has
        // been read.
        var crc = Crc32.HashToUInt32(data);
        if (crc != entry.Crc32) throw new InvalidDataException($"entry {entry.Name} fails its CRC-32 check (read {crc:x8}, the header says {entry.Crc32:x8})");
        return data;
    }

    /// <summary>
    /// Closes the stream given to Open. When Open throws, the stream is left open and stays with
    /// the caller.
    /// </summary>
    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// Returns the entry count, offset and length of the central directory, from the 64-bit record
    /// when the end record says so. The tail read is at most 22 + 65535 + 20 = 65577 bytes; the
    /// last 20 keep the zip64 locator in the buffer even behind the longest comment.
    /// </summary>
    private static (long Count, long Offset, long Length) FindDirectory(Stream stream)
    {
        // The end record is the last 22 bytes plus a comment of at most 65535 bytes.
        var tailLength = (int)Math.Min(stream.Length, EndOfDirectoryLength + ushort.MaxValue + Zip64LocatorLength);
        if (tailLength < EndOfDirectoryLength) throw new InvalidDataException("the file is too short for a zip archive");
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        var end = -1;
        for (var i = tailLength - EndOfDirectoryLength; i >= 0; i--)
        {
            // The signature may also occur by chance inside a comment, so a match counts only if
            // the record and its comment end exactly at the end of the file. In a 122-byte tail
            // with a 5-byte comment, the record is at 95, as 95 + 22 + 5 = 122.
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndOfDirectorySignature
                && i + EndOfDirectoryLength + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tailLength)
            {
                end = i;
                break;
            }
        }
        if (end < 0) throw new InvalidDataException("it has no end of central directory record");
        var record = tail.AsSpan(end);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        long length = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        // A field with all bits set means its value did not fit; one such field is enough to take
        // all three values from the 64-bit record.
        if (count != ushort.MaxValue && length != uint.MaxValue && offset != uint.MaxValue) return (count, offset, length);

        // Zip64: the locator sits just before the end record and points at the 64-bit end record.
        if (end < Zip64LocatorLength || BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end - Zip64LocatorLength)) != Zip64LocatorSignature)
            throw new InvalidDataException("its zip64 end of central directory locator is missing");
        var zip64Offset = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(end - Zip64LocatorLength + 8));
        if (zip64Offset < 0 || zip64Offset > stream.Length - 56) throw new InvalidDataException("its zip64 end of central directory lies outside the file");
        Span<byte> zip64 = stackalloc byte[56];
        stream.Position = zip64Offset;
        stream.ReadExactly(zip64);
        if (BinaryPrimitives.ReadUInt32LittleEndian(zip64) != Zip64EndOfDirectorySignature) throw new InvalidDataException("its zip64 end of central directory is missing");
        // The record stores count, length, offset, but the tuple wants count, offset, length,
        // hence 48 before 40. The values are signed and may come out negative; ReadDirectory
        // checks the count and Open the offset.
        return (BinaryPrimitives.ReadInt64LittleEndian(zip64[32..]), BinaryPrimitives.ReadInt64LittleEndian(zip64[48..]), BinaryPrimitives.ReadInt64LittleEndian(zip64[40..]));
    }

    private static Dictionary<string, BundleArchiveEntry> ReadDirectory(byte[] directory, long count, long fileLength)
    {
        // Checked before the dictionary is sized, so a false count cannot cause a large
        // allocation, and the cast to int below loses nothing. A 460-byte directory can hold at
        // most 10 records of 46 bytes.
        if (count < 0 || count > directory.Length / DirectoryEntryLength) throw new InvalidDataException($"its central directory cannot hold {count} entries");
        var entries = new Dictionary<string, BundleArchiveEntry>((int)count, StringComparer.Ordinal);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (directory.Length - at < DirectoryEntryLength) throw new InvalidDataException("its central directory is truncated");
            var record = directory.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(record) != DirectoryEntrySignature) throw new InvalidDataException("its central directory is corrupt");
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            long length = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            // Records have no fixed stride: one with a 13-byte name and nothing else takes 59
            // bytes, and the next starts right behind it.
            var recordLength = DirectoryEntryLength + nameLength + extraLength + commentLength;
            if (record.Length < recordLength) throw new InvalidDataException("its central directory is truncated");
            var name = Encoding.UTF8.GetString(record.Slice(DirectoryEntryLength, nameLength));
            // Has to run before the range checks below, which would otherwise judge the all-ones
            // placeholders instead of the real values.
            ReadZip64Extra(record.Slice(DirectoryEntryLength + nameLength, extraLength), ref length, ref compressed, ref localOffset);
            at += recordLength;

            // The offset must leave room for a whole local header, so 970 is the last one accepted
            // in a 1000-byte file. Whether the compressed data fits is tested in Read, since its
            // start is known only from the local header.
            if (length < 0 || compressed < 0 || localOffset < 0 || localOffset > fileLength - LocalHeaderLength)
                throw new InvalidDataException($"entry {name} has sizes or an offset outside the file");
            if ((flags & 1) != 0) throw new InvalidDataException($"entry {name} is encrypted");
            if (method != Stored && method != Deflated) throw new InvalidDataException($"entry {name} uses compression method {method}");
            // Stored data is not transformed, so its two lengths can differ only if the directory
            // contradicts itself.
            if (method == Stored && compressed != length) throw new InvalidDataException($"entry {name} is stored in {compressed} bytes but declares {length}");
            // A name given twice keeps its first entry, as other zip readers do.
            entries.TryAdd(name, new BundleArchiveEntry(name, length, compressed, crc, method, localOffset));
        }
        return entries;
    }

    /// <summary>Replaces the 32-bit fields that are all ones with the values of the zip64 extra field, in its order.</summary>
    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long length, ref long compressed, ref long localOffset)
    {
        if (length != uint.MaxValue && compressed != uint.MaxValue && localOffset != uint.MaxValue) return;
        // Extra data is a run of blocks, each with a 2-byte id, a 2-byte size and that many bytes;
        // blocks with other ids are skipped. A block longer than what is left ends the search and
        // leads to the exception below.
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (extra.Length - 4 < size) break;
            var field = extra.Slice(4, size);
            if (id == Zip64ExtraId)
            {
                // The block holds only the values whose 32-bit field is all ones, packed without
                // gaps, so the order of these three lines matters. If only the offset is all ones,
                // the first 8 bytes are the offset.
                if (length == uint.MaxValue) length = Next(ref field);
                if (compressed == uint.MaxValue) compressed = Next(ref field);
                if (localOffset == uint.MaxValue) localOffset = Next(ref field);
                return;
            }
            extra = extra[(4 + size)..];
        }
        throw new InvalidDataException("an entry lacks its zip64 sizes");

        // Takes 8 bytes off the front of the field, so that the next call reads the value after
        // it.
        static long Next(ref ReadOnlySpan<byte> field)
        {
            if (field.Length < 8) throw new InvalidDataException("an entry's zip64 field is truncated");
            var value = BinaryPrimitives.ReadInt64LittleEndian(field);
            field = field[8..];
            return value;
        }
    }
}
