using Engine.Assets;
using Engine.Platform;
using Kavrogame.AAA;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;
using Kavrogame.Quality.Module;

namespace Kavrogame.Quality;

/// <summary>
/// The one source of the current graphics level and its settings. <see cref="Init"/> loads the settings asset
/// and asks the device policy (<see cref="PrepareModules"/>) for the level; <see cref="SetLevel"/> applies a level
/// (resolution, then <see cref="OnQualityChanged"/>). The settings stay loaded until the next <see cref="Init"/>.
/// Main thread only; subscribers run synchronously in the order they subscribed.
/// </summary>
public static class QualityManager
{
    public delegate void QualityChangedHandler();

    internal static IQualityModule? _qualityModule;
    internal static QualitySettings? _qualitySettings;
    internal static QualitySetting? _currentSetting;
    internal static AsyncOperationBase? s_settingsHandle;
    private static int s_initCount;

    /// <summary>Raised after every applied level.</summary>
    public static event QualityChangedHandler? OnQualityChanged;

    /// <summary>The level as the policy reported it; 0 until known. Scripts may write it; <see cref="SetLevel"/> never does.</summary>
    public static int curLevel;

    public static void PrepareModules(IQualityModule qualityModule)
    {
        ArgumentNullException.ThrowIfNull(qualityModule);
        _qualityModule = qualityModule;
    }

    /// <summary>Starts loading the settings asset and returns; the level follows when it arrives.</summary>
    public static void Init()
    {
        if (_qualityModule is null) throw new InvalidOperationException("QualityManager.Init needs a quality module: call PrepareModules first");
        HostDataTypes.Register();
        // A restart loads the settings again: the earlier load's hold goes now, and a load still running is ignored when it ends.
        ReleaseSettings();
        var init = ++s_initCount;
        ResourceManager.LoadAssetAsync(AddressablesConfig.QualitySettingsPath, handle => OnSettingsLoaded(handle, init), "0", false);
    }

    /// <summary>Forgets everything, for a fresh start in tests.</summary>
    internal static void Reset()
    {
        _qualityModule = null;
        _qualitySettings = null;
        _currentSetting = null;
        s_settingsHandle = null;
        curLevel = 0;
    }

    /// <summary>
    /// Gives up the hold on the settings asset's bundle and keeps the record. The boot's restart calls it before the
    /// asset module that loaded the bundle is cleared, so the release meets the bundle it belongs to.
    /// </summary>
    internal static void ReleaseSettings()
    {
        s_settingsHandle?.Release();
        s_settingsHandle = null;
    }

    /// <summary>
    /// Applies <paramref name="level"/> (1..3): its setting becomes current, the policy sets the resolution (the
    /// setting's short side on a landscape screen, its long side otherwise) and the event is raised. Neither the
    /// stored preference nor <see cref="curLevel"/> changes.
    /// </summary>
    public static void SetLevel(int level)
    {
        if (level is < 1 or > QualitySettings.LevelCount) throw new ArgumentException("invalid graphics level, please check your code.");
        if (_qualitySettings is null)
        {
            Logger.LogError($"graphics level {level} not applied: no quality settings are loaded");
            return;
        }
        var setting = _qualitySettings.GetSetting(level);
        _currentSetting = setting;
        var (width, height) = (Screen.Width, Screen.Height);
        if (width > 0 && height > 0) _qualityModule!.TrySetResolution(width > height ? setting.ResolutionHeight : setting.ResolutionWidth);
        else Logger.LogWarning($"graphics level {level}: the screen has no size yet ({width}x{height}); the resolution is left as it is");
        OnQualityChanged?.Invoke();
    }

    /// <summary>The current setting's particle level; 0 before the first level is applied.</summary>
    public static int GetParticleLOD() => _currentSetting?.ParticleLevel ?? 0;

    /// <summary>The current setting's skeleton level; 0 before the first level is applied.</summary>
    public static int GetSpineLOD() => _currentSetting?.SpineLevel ?? 0;

    private static void OnSettingsLoaded(AsyncOperationBase handle, int init)
    {
        if (init != s_initCount)
        {
            handle.Release();
            return;
        }
        var settings = (handle.Result as DataAsset)?.Value as QualitySettings;
        if (settings is null)
            Logger.LogError($"{AddressablesConfig.QualitySettingsPath} did not load as quality settings");
        else if (!settings.HasEveryLevel)
        {
            Logger.LogError($"{AddressablesConfig.QualitySettingsPath} holds {settings.Settings?.Count(s => s is not null) ?? 0} settings, fewer than the {QualitySettings.LevelCount} levels need; ignored");
            settings = null;
        }
        if (settings is null) handle.Release();
        else s_settingsHandle = handle;
        _qualitySettings = settings;

        var level = _qualityModule!.GetQualityLevel();
        curLevel = level;
        if (level > 0) SetLevel(level);
    }
}
