using Engine.Core;

namespace Engine.Platform;

/// <summary>Short access to what the current world knows of the machine's graphics.</summary>
public static class SystemInfo
{
    /// <summary>The GPU's name as the driver reports it; "" without a window.</summary>
    public static string GraphicsDeviceName => World.Current.App.GraphicsDeviceName;
}
