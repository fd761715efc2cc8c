namespace Engine.Assets;

/// <summary>Metrics without a rasteriser: a fixed advance per character. Used headless and in tests.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * size * 0.55f;

    public float LineHeight(float size) => size * 1.2f;
}
