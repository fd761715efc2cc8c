/*
 * Derives a scale from the screen size, as a constant or a blend of width and height ratios, and
 * returns it without touching the canvas.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height, values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        // A zero or negative reference side would give the logarithms below no finite result.
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor;
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        // For 2560x720 against 1280x720 the logs are 1 and 0, so match 0.5 gives 2^0.5, about
        // 1.41.
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }
}
