namespace Engine.Assets;

/// <summary>Measures text set in one font.</summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> (one line) at <paramref name="size"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size);

    /// <summary>Distance between baselines at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);
}
