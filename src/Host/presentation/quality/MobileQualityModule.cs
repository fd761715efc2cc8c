using Engine.Assets;
using Engine.Platform;
using Kavrogame.AAA;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Sdk.Analytics;

namespace Kavrogame.Quality.Module.Impl;

/// <summary>
/// The build's device policy: the level chosen at a device's first start is kept as a stored preference; without
/// one (or with one outside 1..3) the GPU name is looked up in the device table once, and the result stored,
/// applied and reported ("GraphicsDevice"). Main thread only.
/// </summary>
public sealed class MobileQualityModule : BaseQualityModule
{
    public override int GetQualityLevel()
    {
        var saved = Prefs.GetInt(LevelKey, -1);
        if (saved is >= 1 and <= 3) return saved;
        ResourceManager.LoadAssetAsync(AddressablesConfig.DevicesInfoPath, handle => OnDevicesLoaded(handle, saved), "0", false);
        return 0;
    }

    /// <summary>
    /// Asks for a full-screen resolution <paramref name="targetHeight"/> pixels high with the screen's aspect ratio
    /// (the width truncated), whatever the current resolution is. Without a screen size there is no ratio to keep,
    /// so nothing changes.
    /// </summary>
    public override void TrySetResolution(int targetHeight)
    {
        var (screenWidth, screenHeight) = (Screen.Width, Screen.Height);
        var width = screenWidth > 0 && screenHeight > 0 ? (int)((double)screenWidth / screenHeight * targetHeight) : 0;
        if (width <= 0 || targetHeight <= 0)
        {
            Logger.LogWarning($"resolution {targetHeight} high not applied on a {screenWidth}x{screenHeight} screen");
            return;
        }
        Screen.SetResolution(width, targetHeight, true);
    }

    private void OnDevicesLoaded(AsyncOperationBase handle, int saved)
    {
        try
        {
            if ((handle.Result as DataAsset)?.Value is not DevicesInfo table)
            {
                // Not stored: a stored fallback would keep this device off its real level for good.
                Logger.LogError($"{AddressablesConfig.DevicesInfoPath} did not load as a device table; level {DEFAULT_LEVEL} applies for this run");
                Apply(DEFAULT_LEVEL);
                return;
            }
            var gpu = GetGraphicsDeviceName();
            AnalyticsService.GetInstance("").Track("GraphicsDevice", [new KeyValuePair<string, object?>("GraphicsDeviceName", gpu)]);
            var level = table.GetLevel(gpu);
            if (level != saved)
            {
                Prefs.SetInt(LevelKey, level);
                Prefs.Save();
            }
            Apply(level);
        }
        finally
        {
            handle.Release();
        }
    }

    private static void Apply(int level)
    {
        QualityManager.SetLevel(level);
        QualityManager.curLevel = level;
    }
}
