namespace Engine.Platform;

public sealed partial class ApplicationServices
{
    /// <summary>The GPU's name as the graphics driver reports it; the window backend sets it, without one it is "".</summary>
    public string GraphicsDeviceName { get; set; } = "";

    /// <summary>The last resolution asked for with <see cref="SetResolution"/>; null while the screen is the window's own size.</summary>
    public ScreenResolution? RequestedResolution { get; private set; }

    /// <summary>
    /// Renders at <paramref name="width"/> × <paramref name="height"/> from now on: the screen reports that size at
    /// once. A window backend draws into a target of that size and shows it scaled to the window; without a
    /// window only the reported size changes. The full-screen flag is kept for the backend: a desktop window
    /// stays a window.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RequestedResolution = new ScreenResolution(width, height, fullScreen);
        ScreenWidth = width;
        ScreenHeight = height;
    }
}
