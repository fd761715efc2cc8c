using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// Small services the scripts cannot do in Lua: UI sizes, HTML colours, texture formats, code points, the
/// persistent device id, the clipboard and gzip and brotli inflation. Main thread only.
/// </summary>
public static class LuaUtils
{
    /// <summary>Preference key of the device id.</summary>
    public const string DeviceIdKey = "DeviceId";

    /// <summary>A callback that does nothing.</summary>
    public static readonly Action EmptyAction = static () => { };

    private static long s_maxDecompressedBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Largest output of one gzip or brotli inflate: a few hundred bytes of compressed input can otherwise expand
    /// to gigabytes. The output buffer grows with the data, so the limit is never allocated up front.
    /// </summary>
    public static long MaxDecompressedBytes
    {
        get => s_maxDecompressedBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            s_maxDecompressedBytes = value;
        }
    }

    public static void SetWidth(this RectTransform rect, float width)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }

    public static void SetHeight(this RectTransform rect, float height)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    /// <exception cref="ArgumentException">The text is no HTML colour.</exception>
    public static Color ColorFromHtmlString(string text)
    {
        if (ColorUtility.TryParseHtmlString(text, out var color)) return color;
        throw new ArgumentException("Cannot parse [" + text + "]", nameof(text));
    }

    public static string GetTextureFormat(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Format;
    }

    /// <exception cref="ArgumentOutOfRangeException">No Unicode scalar value (negative, above U+10FFFF or a surrogate).</exception>
    public static string ConvertFromUtf32(int codePoint) => char.ConvertFromUtf32(codePoint);

    public static void AddWillRenderCanvasesListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        CanvasEvents.WillRenderCanvases += listener;
    }

    public static void RemoveWillRenderCanvasesListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        CanvasEvents.WillRenderCanvases -= listener;
    }

    /// <summary>
    /// The stored device id; on first use the platform's identifier, which is then stored. An empty or placeholder
    /// identifier is returned but never stored, so a later call can still store a real one. The flag has no effect.
    /// </summary>
    public static string GenerateDeviceUniqueIdentifier(bool oldBehavior = false)
    {
        var prefs = World.Current.Preferences;
        var stored = prefs.GetString(DeviceIdKey, "");
        if (stored.Length > 0) return stored;
        var id = World.Current.App.Device.DeviceUniqueIdentifier;
        if (string.IsNullOrWhiteSpace(id) || id == DeviceInfo.UnsupportedIdentifier) return id ?? "";
        prefs.SetString(DeviceIdKey, id);
        prefs.Save();
        return id;
    }

    /// <summary>The clipboard's text; empty without a window.</summary>
    public static string? GetClipboardText() => World.Current.App.Clipboard.GetText();

    /// <summary>Puts the text on the clipboard; does nothing without a window.</summary>
    public static void CopyTextToClipboard(string input) => World.Current.App.Clipboard.SetText(input ?? "");

    /// <summary>
    /// Inflates gzip to UTF-8 text; empty text for null or empty input. Corrupt or truncated data, and output
    /// beyond <see cref="MaxDecompressedBytes"/>, raise <see cref="InvalidDataException"/>: the trailer (CRC-32
    /// and length) must be present and match.
    /// </summary>
    public static string UnCompressZipBytes(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        // Smallest member: 10-byte header, an empty deflate block, 8-byte trailer.
        if (bytes.Length < 20) throw new InvalidDataException("gzip data is truncated");
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var buffer = new MemoryStream();
        var limit = s_maxDecompressedBytes;
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > limit) throw TooLarge("gzip", limit);
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        var output = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);

        // The last member's trailer covers the last ISIZE bytes of the output (ISIZE is its length mod 2^32).
        var trailer = bytes.AsSpan(bytes.Length - 8);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (size > output.Length || Crc32.HashToUInt32(output[(output.Length - (int)size)..]) != crc)
            throw new InvalidDataException("gzip data is truncated or corrupt: its trailer does not match the data");
        return Encoding.UTF8.GetString(output);
    }

    /// <summary>
    /// Inflates brotli to UTF-8 text; empty text for empty, corrupt or truncated input and for output beyond
    /// <see cref="MaxDecompressedBytes"/> (the error goes to standard output).
    /// </summary>
    public static string UnCompressBrotliBytesToString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        try
        {
            return Encoding.UTF8.GetString(Brotli(bytes));
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.ToString());
            return "";
        }
    }

    /// <summary>
    /// Inflates brotli; null for empty, corrupt or truncated input and for output beyond
    /// <see cref="MaxDecompressedBytes"/> (the error goes to standard output).
    /// </summary>
    public static byte[]? UnCompressBrotliBytesToBytes(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            return Brotli(bytes);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.ToString());
            return null;
        }
    }

    // Decodes by status, so input that stops early or carries trailing bytes is an error, not a short result.
    private static byte[] Brotli(byte[] bytes)
    {
        using var decoder = new BrotliDecoder();
        using var output = new MemoryStream();
        var limit = s_maxDecompressedBytes;
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            ReadOnlySpan<byte> source = bytes;
            while (true)
            {
                var status = decoder.Decompress(source, chunk, out var consumed, out var written);
                source = source[consumed..];
                if (output.Length + written > limit) throw TooLarge("brotli", limit);
                output.Write(chunk, 0, written);
                switch (status)
                {
                    case OperationStatus.Done when source.IsEmpty:
                        return output.ToArray();
                    case OperationStatus.Done:
                        throw new InvalidDataException("brotli data has bytes after its end");
                    case OperationStatus.DestinationTooSmall:
                        continue;
                    case OperationStatus.NeedMoreData:
                        throw new InvalidDataException("brotli data is truncated");
                    default:
                        throw new InvalidDataException("brotli data is corrupt");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static InvalidDataException TooLarge(string format, long limit) =>
        new($"{format} data inflates to more than the {limit} bytes allowed (limits.maxDecompressedBytes)");
}
