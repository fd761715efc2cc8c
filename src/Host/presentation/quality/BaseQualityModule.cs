using Engine.Platform;

namespace Kavrogame.Quality.Module.Impl;

/// <summary>What every device policy shares: the preference key of the device's level, the default level and the GPU name.</summary>
public abstract class BaseQualityModule : IQualityModule
{
    public const int DEFAULT_LEVEL = 2;

    /// <summary>The key of the stored preference that keeps the device's level.</summary>
    public string LevelKey;

    protected BaseQualityModule() => LevelKey = "QualityLevel";

    /// <summary>The GPU's name as the engine reports it ("" without a window).</summary>
    public string GetGraphicsDeviceName() => SystemInfo.GraphicsDeviceName;

    public abstract int GetQualityLevel();

    public abstract void TrySetResolution(int targetHeight);
}
