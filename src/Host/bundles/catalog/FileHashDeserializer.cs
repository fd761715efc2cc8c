using System.Text;

namespace Kavrogame.Addresssables.Common;

/// <summary>Reads version files.</summary>
public static class FileHashDeserializer
{
    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark says otherwise), untrimmed. Empty path,
    /// missing file or a read error (logged): null.
    /// </summary>
    public static Task<string?> Deserialize(string? inputFile)
    {
        if (string.IsNullOrEmpty(inputFile) || !File.Exists(inputFile)) return Task.FromResult<string?>(null);
        try
        {
            using var reader = new StreamReader(inputFile, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Task.FromResult<string?>(reader.ReadToEnd());
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("SafeReadAllText failed! path = {0} with err = {1}", inputFile, e.Message);
            return Task.FromResult<string?>(null);
        }
    }
}
