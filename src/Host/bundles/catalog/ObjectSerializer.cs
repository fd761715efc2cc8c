using System.Runtime.Serialization;
using Host.Bundles.Catalog;
using Host.Bundles.Util;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.Common;

/// <summary>Writes catalogs and mappings to files. Main thread.</summary>
public static class ObjectSerializer
{
    /// <summary>
    /// Writes <paramref name="record"/> to <paramref name="outputFile"/>, replacing the file as a whole
    /// (a failed write leaves the old file as it was). A graph the writer rejects is logged and rethrown
    /// as <see cref="SerializationException"/>; file errors reach the caller unlogged.
    /// </summary>
    public static void Serialize<T>(T record, string outputFile)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(outputFile);
        KavroUtils.CheckFileAndCreateDirWhenNeeded(outputFile);
        byte[] bytes;
        try
        {
            bytes = RecordStream.Encode(record);
        }
        catch (SerializationException e)
        {
            LoggerInternal.LogErrorFormat("Failed to serialize: {0}", e.Message);
            throw;
        }
        AtomicFile.WriteAllBytes(outputFile, bytes);
    }
}
