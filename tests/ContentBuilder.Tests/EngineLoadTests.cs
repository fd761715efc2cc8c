/*
 * Opens the bundles of the shared sample build with the engine's loader and checks that the assets
 * arrive with the right type and content. One test follows the mapping files to the bundles and
 * loads the paths they list; the other reads the two quality assets from the package copy. Loads
 * are asynchronous and complete while the test world is stepped, so they go through Run.
 */
using System.Diagnostics;
using Engine.Assets;
using Engine.Assets.Bundles;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using Kavrogame.Quality;
using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>The built bundles opened and read by the engine's own loader.</summary>
public sealed class EngineLoadTests(SampleBuild build) : IClassFixture<SampleBuild>, IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_mapped_asset_loads_from_its_bundle_as_its_kind()
    {
        _world.World.BindMainThread();
        var loaded = new List<(string, string)>();
        // The main mapping is read first, and the expected list below depends on that order.
        foreach (var mappingFile in new[] { "MainAssetGroup.mp", "SubAssetGroup_lobby.mp" })
        {
            Assert.True(RecordStream.TryDecode(File.ReadAllBytes(Path.Combine(build.Server, mappingFile)), out var root, out var error), error);
            var mapping = Assert.IsType<ResourceMapping>(root);
            foreach (var (bundleName, paths) in mapping.bundleMapping!)
            {
                var bundle = AssetBundle.LoadFromFile(Path.Combine(build.Server, bundleName));
                Assert.NotNull(bundle);
                // The bundle must list the same paths as the mapping, in the same order.
                Assert.Equal(paths, bundle.GetAllAssetNames());
                foreach (var path in paths!.Select(p => p!))
                {
                    var asset = Run(bundle.LoadAssetAsync(path));
                    Assert.NotNull(asset);
                    loaded.Add((path[ContentPaths.AssetPathPrefix.Length..], asset.GetType().Name));
                }
                bundle.Unload(true);
            }
        }
        // The comparison is exact and ordered, so adding an asset to the sample means adding it
        // here at its place: main bundles first, then the lobby's. Paths are shown without the
        // common asset prefix.
        Assert.Equal(
        [
            ("Fonts/DejaVuSans.ttf", nameof(Font)), ("Fonts/LICENSE", nameof(TextAsset)),
            ("Lua/lua.bytes", nameof(TextAsset)), ("Protobuf/GameCs.pb.bytes", nameof(TextAsset)),
            ("Config/quality/DevicesInfo.asset", nameof(DataAsset)), ("Config/quality/QualitySettings.asset", nameof(DataAsset)),
            ("Images/Common/button.png", nameof(Sprite)), ("Images/Common/coin.png", nameof(Sprite)),
            ("Images/Lobby/banner.png", nameof(Sprite)),
        ], loaded);
    }

    [Fact]
    public void The_sample_quality_assets_hold_every_level_and_a_device_table()
    {
        _world.World.BindMainThread();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(build.Package, "quality"))!;
        // The paths come from the host's own constants, so the test fails if the sample's files
        // and the host's expectations drift apart.
        var settings = Assert.IsType<DataAsset>(Run(bundle.LoadAssetAsync(Kavrogame.AAA.AddressablesConfig.QualitySettingsPath))).Get<QualitySettings>();
        var devices = Assert.IsType<DataAsset>(Run(bundle.LoadAssetAsync(Kavrogame.AAA.AddressablesConfig.DevicesInfoPath))).Get<DevicesInfo>();
        bundle.Unload(true);

        Assert.True(settings.HasEveryLevel);
        Assert.Equal([1, 2, 3], settings.Settings.Select(s => s.Level));
        Assert.Equal(3, devices.GetLevel("Adreno (TM) 640"));
        // An empty device name matches no entry and falls back to the level for unlisted devices.
        Assert.Equal(DevicesInfo.UnlistedLevel, devices.GetLevel(""));
    }

    private T Run<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            // Bounded by elapsed time, so a stuck load fails after ten seconds however fast the
            // frames run.
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the load did not complete");
            _world.Step();
            Thread.Yield();
        }
        return task.GetAwaiter().GetResult();
    }
}
