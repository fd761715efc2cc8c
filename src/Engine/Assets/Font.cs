using Engine.Scene;

namespace Engine.Assets;

/// <summary>A TrueType font: its file bytes, and metrics supplied by the backend once it has loaded the font.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The TrueType file.</summary>
    public byte[] Data { get; }

    public IFontMetrics Metrics { get; set; } = ApproximateFontMetrics.Instance;

    public object? BackendHandle { get; set; }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
