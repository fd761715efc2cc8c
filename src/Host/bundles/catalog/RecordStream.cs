using System.Runtime.Serialization;

namespace Host.Bundles.Catalog;

/// <summary>
/// Encodes and decodes catalogs and mappings (<c>MainCatalog</c>, <c>SubCatalog</c>, <c>ResourceMapping</c>)
/// as binary object streams. Decoding accepts only those records; anything else is a rejection, not an exception.
/// </summary>
public static class RecordStream
{
    /// <summary>The stream of <paramref name="record"/>; <see cref="SerializationException"/> for a graph that cannot be written.</summary>
    public static byte[] Encode(object record) => NrbfWriter.WriteRecord(record);

    /// <summary>The root record of <paramref name="data"/>, or false and the reason the stream was rejected.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out object? root, out string? error) =>
        NrbfReader.TryRead(data, NrbfReadMode.Record, out root, out error);
}
