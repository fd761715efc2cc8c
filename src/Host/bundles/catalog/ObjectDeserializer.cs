using System.Runtime.Serialization;
using Host.Bundles.Catalog;

namespace Kavrogame.Addresssables.Common;

/// <summary>
/// Reads catalogs and mappings. Each result is the root record or null; callers check its class.
/// A missing file is never an error: the result is null.
/// </summary>
public static class ObjectDeserializer
{
    /// <summary>
    /// Reads the file. Empty path or missing file: null. A rejected stream is logged and the task
    /// fails with <see cref="SerializationException"/>; read errors fail the task too.
    /// </summary>
    public static Task<object?> Deserialize(string? inputFile)
    {
        try
        {
            return Task.FromResult(DeserializeSync(inputFile));
        }
        catch (Exception e)
        {
            return Task.FromException<object?>(e);
        }
    }

    /// <summary>
    /// Reads the file at once and calls <paramref name="callback"/> before returning: with the record, or with
    /// null for an empty path, a missing file or a file that cannot be read (logged). A rejected stream is
    /// logged and raised as <see cref="SerializationException"/> without a callback. An exception of the
    /// callback itself reaches the caller.
    /// </summary>
    public static void DeserializeAsync(string? inputFile, Action<object?>? callback)
    {
        object? result = null;
        if (!string.IsNullOrEmpty(inputFile) && File.Exists(inputFile))
        {
            try
            {
                result = ReadFile(inputFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LoggerInternal.LogErrorFormat("Failed to deserialize: {0}", e.Message);
            }
        }
        callback?.Invoke(result);
    }

    /// <summary>
    /// Reads the file at once. Empty path or missing file: null. A rejected stream is logged and
    /// raised as <see cref="SerializationException"/>; read errors reach the caller.
    /// </summary>
    public static object? DeserializeSync(string? inputFile)
    {
        if (string.IsNullOrEmpty(inputFile) || !File.Exists(inputFile)) return null;
        return ReadFile(inputFile);
    }

    /// <summary>Reads the bytes. Absent bytes: null. A rejected stream is logged and gives null.</summary>
    public static object? DeserializeSync(byte[]? bytes)
    {
        if (bytes is null) return null;
        if (RecordStream.TryDecode(bytes, out var root, out var error)) return root;
        LoggerInternal.LogErrorFormat("Failed to deserialize bytes: {0}", error);
        return null;
    }

    private static object? ReadFile(string inputFile)
    {
        var bytes = File.ReadAllBytes(inputFile);
        if (RecordStream.TryDecode(bytes, out var root, out var error)) return root;
        LoggerInternal.LogErrorFormat("Failed to deserialize: {0}", error);
        throw new SerializationException(error);
    }
}
