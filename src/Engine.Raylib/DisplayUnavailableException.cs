namespace Engine.Raylib;

/// <summary>Thrown when a window is asked for where no display can show one (headless machines, CI without Xvfb).</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);
