/*
 * Deletes files, compares a file's CRC-32 with an expected value, and tells whether a web request
 * has failed. Both CRC checks share one chunked read loop and differ in who owns the stream: one
 * opens and closes it by path, the other uses the caller's. No state is kept between calls.
 */
using System.Buffers;
using System.IO.Hashing;
using Engine.Networking;

namespace Kavrogame.Addresssables.Utils;

// Temporary stand-in with the signatures of the utilities being written on another branch; removed on merge.
public static class KavroUtils
{
    public const int BufferSize = 32768;

    /// <summary>
    /// True also when there was nothing to delete; only a caught exception gives false.
    /// </summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath)) File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            LoggerInternal.LogError($"SafeDeleteFile failed! path = {filePath} with err: {e.Message}");
            return false;
        }
    }

    public static bool CheckCrc(string? filePath, uint expectedCrc)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return false;
        // Size 0 turns off the stream's own buffer, as ComputeCrc already reads in large chunks.
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0,
            FileOptions.SequentialScan);
        return ComputeCrc(stream) == expectedCrc;
    }

    public static bool CheckCrc2(FileStream fs, uint expectedCrc)
    {
        ArgumentNullException.ThrowIfNull(fs);
        // Rewinding makes the whole file count; afterwards the stream stays open, positioned at
        // its end.
        fs.Position = 0;
        return ComputeCrc(fs) == expectedCrc;
    }

    private static uint ComputeCrc(Stream stream)
    {
        var rented = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            // Rent may return a longer array, so the slice caps each read.
            var buffer = rented.AsSpan(0, BufferSize);
            var crc = new Crc32();
            int read;
            while ((read = stream.Read(buffer)) > 0) crc.Append(buffer[..read]);
            return crc.GetCurrentHashAsUInt32();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static bool RequestHasErrors(WebRequest? webReq, out RequestError? result)
    {
        result = null;
        // False also covers a null or unfinished request, so it alone does not prove success.
        if (webReq is null || !webReq.IsDone) return false;
        switch (webReq.Result)
        {
            case WebRequestResult.InProgress:
            case WebRequestResult.Success:
                return false;
            default:
                result = new RequestError(webReq);
                return true;
        }
    }
}
