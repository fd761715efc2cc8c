using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A texture with its pixels kept on the CPU (RGBA, 8 bits per channel, rows bottom to top).
/// A window backend uploads it on first draw and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Name of the pixel format, as the platform reports it.</summary>
    public string Format => "RGBA32";

    /// <summary>Bumped by every pixel change.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the backend keeps for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    public int BackendVersion { get; set; } = -1;

    public ReadOnlySpan<byte> RawPixels => _pixels;

    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
        Version++;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var i = 0; i < result.Length; i++) result[i] = new Color32(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("pixel count does not match the texture size", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            _pixels[i * 4] = colors[i].R; _pixels[i * 4 + 1] = colors[i].G; _pixels[i * 4 + 2] = colors[i].B; _pixels[i * 4 + 3] = colors[i].A;
        }
        Version++;
    }

    /// <summary>Replaces all pixels with RGBA bytes given top row first (as image files store them).</summary>
    public void LoadRgbaTopDown(ReadOnlySpan<byte> rgba)
    {
        var row = Width * 4;
        if (rgba.Length != row * Height) throw new ArgumentException("byte count does not match the texture size", nameof(rgba));
        for (var y = 0; y < Height; y++) rgba.Slice((Height - 1 - y) * row, row).CopyTo(_pixels.AsSpan(y * row, row));
        Version++;
    }

    /// <summary>Decodes a PNG or JPEG image into a texture; null when the bytes are no image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height, name);
            texture.LoadRgbaTopDown(image.Data);
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The pixels as a PNG image (top row first, as image files store them).</summary>
    public byte[] EncodeToPNG()
    {
        var row = Width * 4;
        var topDown = new byte[_pixels.Length];
        for (var y = 0; y < Height; y++) _pixels.AsSpan(y * row, row).CopyTo(topDown.AsSpan((Height - 1 - y) * row, row));
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(topDown, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
