using System.IO.Hashing;

namespace ContentBuilder;

/// <summary>Version texts: the 128-bit hash of a file's bytes in lower-case hexadecimal, as the host's version-file writer makes them.</summary>
internal static class ContentHash
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(XxHash128.Hash(bytes));
}
