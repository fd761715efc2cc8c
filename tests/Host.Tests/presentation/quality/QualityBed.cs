using Engine.Assets.Bundles;
using Host.Tests.bundles.loading;
using Kavrogame.AAA;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Quality;
using Sdk.Analytics;

namespace Host.Tests.presentation.quality;

/// <summary>
/// The real load pipeline (<see cref="LoadBed"/>) over two package bundles: "quality_settings" with the settings
/// asset and "quality_devices" with the device table, each left out when its JSON is null. Resets the quality
/// manager and the analytics events on creation and disposal.
/// </summary>
internal sealed class QualityBed : IDisposable
{
    public const string SettingsBundle = "quality_settings";
    public const string DevicesBundle = "quality_devices";

    public const string ThreeLevels = """
        { "Settings": [
          { "Level": 1, "ResolutionWidth": 960, "ResolutionHeight": 540, "ParticleLevel": 1, "SpineLevel": 3 },
          { "Level": 2, "ResolutionWidth": 1280, "ResolutionHeight": 720, "ParticleLevel": 2, "SpineLevel": 2 },
          { "Level": 3, "ResolutionWidth": 1920, "ResolutionHeight": 1080, "ParticleLevel": 3, "SpineLevel": 1 } ] }
        """;

    public const string Devices = """
        { "Devices": [ { "Device": "Mali-G52", "Level": 1 }, { "Device": "Adreno (TM) 640", "Level": 3 }, { "Device": "Mali-G52", "Level": 3 } ] }
        """;

    public QualityBed(string? settings = ThreeLevels, string? devices = Devices, int screenWidth = 1920, int screenHeight = 1080)
    {
        Reset();
        Load = new LoadBed(server: false);
        HostDataTypes.Register();
        if (settings is not null) Add(SettingsBundle, AddressablesConfig.QualitySettingsPath, nameof(QualitySettings), settings);
        if (devices is not null) Add(DevicesBundle, AddressablesConfig.DevicesInfoPath, nameof(DevicesInfo), devices);
        Load.Bed.World.App.ScreenWidth = screenWidth;
        Load.Bed.World.App.ScreenHeight = screenHeight;
    }

    public LoadBed Load { get; }

    public Engine.Core.World World => Load.Bed.World;

    public IReadOnlyList<TrackedEvent> Events => AnalyticsService.GetInstance("").Events;

    /// <summary>Holds on a cached bundle; null once it is unloaded (or never loaded).</summary>
    public static int? Holds(string bundle) => ResourceProvider.m_AssetBundleCache.TryGetValue(bundle, out var r) ? r.referenceCount : null;

    public void StepUntil(Func<bool> condition, string what) => Load.Bed.StepUntil(condition, what: what);

    /// <summary>Steps until no counted load runs (a completion that starts another load counts it before it returns).</summary>
    public void Settle() => StepUntil(() => ResourceProvider.LoadingAssetsCount == 0, "loads finished");

    private void Add(string bundle, string path, string type, string json)
    {
        var writer = new AssetBundleWriter(bundle).AddData(path, type, json);
        var info = LoadBed.Write(Load.Bed.PackageDir, writer, ChangeState.Uptodate, BundleLocation.InPackage);
        Load.Catalog.mainBundleInfoMap!.Add(bundle, info);
        Load.MainMapping.assetMapping!.Add(path, bundle);
    }

    public static void Reset()
    {
        QualityManager.Reset();
        AnalyticsService.ResetAll();
    }

    public void Dispose()
    {
        Reset();
        Load.Dispose();
    }
}
