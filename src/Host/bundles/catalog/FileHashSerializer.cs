using System.IO.Hashing;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.Common;

/// <summary>Writes version files (the content build's writer; the host writes the server's text instead).</summary>
public static class FileHashSerializer
{
    /// <summary>
    /// Writes <paramref name="source"/> itself, or with <paramref name="fromFile"/> the 128-bit hash of the
    /// file at <paramref name="source"/> as lower-case hexadecimal, through <see cref="KavroUtils.SafeWriteAllText"/>.
    /// </summary>
    public static bool Serialize(string source, string outputFile, bool fromFile)
    {
        ArgumentNullException.ThrowIfNull(source);
        var text = fromFile ? HashFile(source) : source;
        return KavroUtils.SafeWriteAllText(outputFile, text);
    }

    private static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, KavroUtils.BufferSize);
        var hash = new XxHash128();
        hash.Append(stream);
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}
