namespace Host.Bundles.Catalog;

/// <summary>
/// The script archive: one binary object stream holding a map from script keys to stored bytes, in the
/// form a standard binary formatter gives a generic dictionary. Reading goes by the map's shape (members
/// "Version", "Comparer", "HashSize", "KeyValuePairs" and pairs of "key" and "value"), not by class names.
/// </summary>
public static class ScriptArchive
{
    /// <summary>The archive stream of <paramref name="entries"/>, pairs in the map's enumeration order.</summary>
    public static byte[] Encode(Dictionary<string, byte[]> entries) => NrbfWriter.WriteArchive(entries);

    /// <summary>The archive's entries (keys compared ordinally), or false and the reason the stream was rejected.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Dictionary<string, byte[]>? entries, out string? error)
    {
        var ok = NrbfReader.TryRead(data, NrbfReadMode.Archive, out var root, out error);
        entries = ok ? (Dictionary<string, byte[]>)root! : null;
        return ok;
    }
}
