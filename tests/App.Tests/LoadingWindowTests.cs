using System.Diagnostics;
using ContentBuilder;
using DevServer;
using Engine.Assets;
using Engine.Raylib;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Kavrogame.Zevor;
using Sdk.Analytics;
using Sdk.DebugConsole;
using Settings;
using StbImageSharp;
using TestSupport;

namespace App.Tests;

/// <summary>
/// The boot scene in a real window against loopback servers holding a changed content build: the loading screen
/// mid-download, held there by a slow bundle, then the sample game's first screen once the download is through.
/// </summary>
[Collection(ProcessStateCollection.Name)]
[ExclusiveDisplay]
public sealed class LoadingWindowTests : IDisposable
{
    private readonly TempFolder _root = new("loading-window-");
    private readonly LogCapture _log = new(_ => true);

    public void Dispose()
    {
        _log.Dispose();
        _root.Dispose();
    }

    [WindowFact]
    public async Task The_loading_screen_shows_the_download_and_then_the_sample_game_its_first_screen()
    {
        var server = ChangedBuild();
        await using var bundles = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = server });
        var gatewayOptions = new DevServerOptions();
        gatewayOptions.Modules.Add(new GatewayModule(bundles.ContentAddress.ToString(), server));
        await using var gateway = await DevServerHost.StartAsync(gatewayOptions);
        // The changed bundle trickles in, so the loading screen stays in its downloading state for a while.
        var slowPath = bundles.ContentPrefix + "ui_common";
        bundles.Faults.Set(slowPath, DevServer.Fault.Slow(60_000));

        var package = Path.Combine(AppContext.BaseDirectory, "package");
        // The boot object's wake and the sample's windows call into the world's manual SDK stand-ins; nothing here answers them.
        using var t = new TestWorld(dataDir: Path.Combine(_root.Path, "data"), packageDir: package);
        var world = t.World;
        using var window = new RaylibWindow("loading-window-test", 1280, 720, resizable: false);
        world.Loop.Backend = window;
        Kavrogame.ServiceBridges.ResetForNewWorld();
        AnalyticsService.ResetAll();
        DebugConsole.Clear();
        Kavrogame.Addresssables.ResourceManager.PrepareDownloadModule();
        var settings = new HostSettings();
        settings.Gateway.DevPort = gateway.Port;
        var scene = BootScene.Build(settings, Font.FromFile(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")), LoadingArt.Load([package]));
        try
        {
            var hotFix = scene.LoadBar.hotFixTips!;
            Step(t, () => hotFix.SceneObject.ActiveInHierarchy && hotFix.Value.StartsWith(LaunchLoading.HotFixTipsPrefix, StringComparison.Ordinal)
                && scene.LoadBar.IsActiveAndEnabled && SliderValue(scene) >= 0.3f, "the download line and the bar at the download's share");
            Assert.Matches(@"^Downloading Game Resources \d+/\d+KB$", hotFix.Value);
            Assert.True(scene.LoadingRoot.ActiveInHierarchy);
            var loading = Shot(window, "loading.png");
            // The left part of the bar is filled gold, its right end still the dark back; the hint line is drawn below.
            AssertPixel(loading, 300, 510, p => p.R > 200 && p.G > 140 && p.B < 120, "the filled bar");
            AssertPixel(loading, 1000, 510, p => p.R < 110 && p.B > p.G, "the empty bar");
            Assert.Contains(scene.LoadBar.tips!.Value, LaunchLoading.Tips);

            Assert.True(bundles.Faults.Clear(slowPath));
            Step(t, () => Lines("lobby ready") == 1 && Lines("loading screen hidden") == 1, "the sample game's first screen");
            t.Step(10);
            Assert.Equal(1, Lines("sample game started"));
            Assert.False(scene.LoadingRoot.ActiveSelf);
            // The window's GPU is not in the sample's device table: the default level, shown once the table was read.
            var quality = SceneObject.Find("QualityLabel")!.GetComponent<Text>()!;
            Step(t, () => quality.Value != "quality: 0", "the quality level");
            Assert.Equal("quality: 2 (particles 2, skeletons 2)", quality.Value);
            var game = Shot(window, "game.png");
            AssertPixel(game, 1240, 650, p => Near(p, (15, 41, 51)), "the lobby's background");
            AssertPixel(game, 640, 340, p => p.R > 120 && p.B > 60 && p.G < 80, "the banner from the lobby sub group");
            AssertPixel(game, 530, 575, p => p.B > 180 && p.R < 120, "the restart button in its sprite from the main group");
            Assert.True(_log.Errors.Count == 0, string.Join("\n", _log.Errors));
        }
        finally
        {
            EngineObject.Destroy(scene.Entry.SceneObject);
            world.Loop.Step();
            if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
            world.Loop.Step();
        }
    }

    private string ChangedBuild()
    {
        // The sample with one more asset in the main group's art: its bundle changes and is large enough to take a while.
        var source = Path.Combine(_root.Path, "source");
        Repo.CopyTree(Repo.SampleGame, source);
        var noise = new byte[240_000];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(source, "Images", "Common", "noise.bin"), noise);
        var output = Path.Combine(_root.Path, "build");
        var result = ContentBuild.Run(source, output);
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        return ContentPaths.ServerFolder(output);
    }

    private int Lines(string line) => _log.Messages.Count(m => m.Message == line);

    private static float SliderValue(BootScene scene) => scene.LoadBar.slider!.Value;

    // Frames on a manual clock a sixtieth apart. Transfers are real, so each frame also waits about a frame of real
    // time: the download queue's watchdog counts game time, and a busy machine must not make a trickle look stalled.
    private static void Step(TestWorld t, Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"still waiting for {what}");
            t.Step();
            Thread.Sleep(15);
        }
    }

    private ImageResult Shot(RaylibWindow window, string name)
    {
        var path = Path.Combine(_root.Path, name);
        Assert.True(window.SaveScreenshot(path));
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    private static void AssertPixel(ImageResult image, int x, int y, Func<(int R, int G, int B), bool> expected, string what)
    {
        var p = WindowTests.Pixel(image, x, y);
        Assert.True(expected(p), $"expected {what} at ({x}, {y}), got {p}");
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q) =>
        Math.Abs(p.R - q.R) < 12 && Math.Abs(p.G - q.G) < 12 && Math.Abs(p.B - q.B) < 12;
}
