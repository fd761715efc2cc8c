namespace Kavrogame;

/// <summary>The protobuf descriptor set the scripts hand to "pb.load". Main thread only.</summary>
public static class PbUtils
{
    /// <summary>The descriptor set bytes of the last load; null before the first.</summary>
    public static byte[]? PbBytes;

    /// <summary>
    /// Loads the descriptor asset of group "0" into <see cref="PbBytes"/>, then calls <paramref name="completion"/>.
    /// An asset that is missing or not a text asset is logged once with its path; the previous bytes stay and the
    /// completion is not called.
    /// </summary>
    public static void LoadProtoAsset(string assetPath, Action? completion) =>
        TextAssetLoad.Load(assetPath, "Load proto asset failed", Copy, bytes => PbBytes = bytes, completion);

    private static byte[]? Copy(ReadOnlyMemory<byte> bytes, out string? error)
    {
        error = null;
        return bytes.ToArray();
    }
}
