using System.Buffers;
using System.IO.Hashing;
using System.Text;
using Engine.Networking;
using Host.Bundles.Util;

namespace Kavrogame.Addresssables.Utils;

/// <summary>
/// File operations of the bundle system. Those named Safe... report failure by their result and one
/// error line through <see cref="LoggerInternal"/>; the others let errors reach the caller.
/// </summary>
public static class KavroUtils
{
    public const int BufferSize = 32768;
    private const int StreamBlockSize = 4096;
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string GetPlatformName() => "Android";

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Writes UTF-8 text without a byte-order mark, replacing the file as a whole.</summary>
    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            AtomicFile.WriteAllBytes(outFile, s_utf8NoBom.GetBytes(text ?? ""));
            return true;
        }
        catch (Exception e)
        {
            LoggerInternal.LogError($"SafeWriteAllText failed! path = {outFile} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the bytes, replacing the file as a whole.</summary>
    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            AtomicFile.WriteAllBytes(outFile, outBytes ?? throw new ArgumentNullException(nameof(outBytes)));
            return true;
        }
        catch (Exception e)
        {
            LoggerInternal.LogError($"SafeWriteAllBytes failed! path = {outFile} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>The whole file, or null for an empty path or a missing file. Read errors reach the caller.</summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        using var stream = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var length = stream.Length;
        if (length > Array.MaxLength) throw new IOException($"File too large to read into memory: {inFile}");
        var bytes = new byte[length];
        // A read may return fewer bytes than asked for; keep reading until the array is full or the file ends.
        var filled = 0;
        while (filled < bytes.Length)
        {
            var read = stream.Read(bytes, filled, bytes.Length - filled);
            if (read <= 0) break;
            filled += read;
        }
        return filled == bytes.Length ? bytes : bytes.AsSpan(0, filled).ToArray();
    }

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

    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            LoggerInternal.LogError($"SafeClearDir failed! path = {folderPath} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Deletes the files of the folder, then its sub-folders depth first, then the folder. A linked
    /// sub-folder is removed as a link; its target is never entered.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dirPath);
        var root = new DirectoryInfo(dirPath);
        if (root.LinkTarget is not null)
        {
            root.Delete();
            return;
        }
        foreach (var file in Directory.GetFiles(dirPath)) File.Delete(file);
        foreach (var sub in Directory.GetDirectories(dirPath))
        {
            var info = new DirectoryInfo(sub);
            if (info.LinkTarget is not null) info.Delete();
            else DeleteDirectory(sub);
        }
        Directory.Delete(dirPath, recursive: false);
    }

    /// <summary>Whether the file's CRC-32 equals <paramref name="expectedCrc"/>; false for an empty path or a missing file.</summary>
    public static bool CheckCrc(string? filePath, uint expectedCrc)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return false;
        // No stream buffer: every read is a full block straight into our buffer.
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0,
            FileOptions.SequentialScan);
        return ComputeCrc(stream) == expectedCrc;
    }

    /// <summary>CRC-32 of the whole stream from its start; the stream stays open, positioned at its end.</summary>
    public static bool CheckCrc2(FileStream fs, uint expectedCrc)
    {
        ArgumentNullException.ThrowIfNull(fs);
        fs.Position = 0;
        return ComputeCrc(fs) == expectedCrc;
    }

    private static uint ComputeCrc(Stream stream)
    {
        var rented = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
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

    public static byte[] StreamToByteArraySync(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var buffer = new byte[StreamBlockSize];
        using var memory = new MemoryStream();
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) memory.Write(buffer, 0, read);
        return memory.ToArray();
    }

    public static async Task<byte[]> StreamToByteArray(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var buffer = new byte[StreamBlockSize];
        using var memory = new MemoryStream();
        int read;
        while ((read = await input.ReadAsync(buffer.AsMemory()).ConfigureAwait(false)) > 0)
            await memory.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
        return memory.ToArray();
    }

    /// <summary>The stream's text (UTF-8 unless a byte-order mark says otherwise); closes the stream.</summary>
    public static async Task<string> StreamToString(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Splits "main[sub]" or "main[sub]:name". False, with all three null, when the path has no "["
    /// after its first character or no "]" after that.
    /// </summary>
    public static bool ExtractKeyAndSubKey(string? assetPath, out string? mainKey, out string? subKey, out string? assetName)
    {
        if (assetPath is not null)
        {
            var i = assetPath.IndexOf('[', StringComparison.Ordinal);
            if (i >= 1)
            {
                var j = assetPath.LastIndexOf(']');
                if (j > i)
                {
                    mainKey = assetPath[..i];
                    subKey = assetPath[(i + 1)..j];
                    assetName = assetPath[(assetPath.LastIndexOf(':') + 1)..];
                    return true;
                }
            }
        }
        mainKey = null;
        subKey = null;
        assetName = null;
        return false;
    }

    /// <summary>True, with the request's error copied, when a finished request failed.</summary>
    public static bool RequestHasErrors(WebRequest? webReq, out RequestError? result)
    {
        result = null;
        if (webReq is null || !webReq.IsDone) return false;
        switch (webReq.Result)
        {
            case WebRequestResult.InProgress:
            case WebRequestResult.Success:
                return false;
            case WebRequestResult.ConnectionError:
            case WebRequestResult.ProtocolError:
            case WebRequestResult.DataProcessingError:
                result = new RequestError(webReq);
                return true;
            default:
                throw new NotImplementedException(
                    $"Cannot determine whether the request succeeded from its result {(int)webReq.Result}");
        }
    }
}
