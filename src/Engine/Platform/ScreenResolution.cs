namespace Engine.Platform;

/// <summary>A rendering resolution the game asked for, in pixels.</summary>
public readonly record struct ScreenResolution(int Width, int Height, bool FullScreen);
