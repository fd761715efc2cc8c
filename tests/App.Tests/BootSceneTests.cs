/*
 * Builds the boot scene in a TestWorld and checks that values from HostSettings arrive where the
 * host uses them, and that unusable ones are refused by a SettingsException naming the setting.
 * BootScene.Build writes several of them to static members such as WebRequest.DefaultTimeout,
 * which outlive the scene. Tests that set unusual values there put the old ones back in a finally
 * block, and the class sits in a collection whose tests xUnit does not run in parallel with each
 * other. The window and console tests advance frames by hand with _t.Step.
 */
using Engine.Assets.Bundles;
using Engine.Networking;
using Engine.Input;
using Engine.Scene;
using Kavrogame;
using Kavrogame.Zevor;
using Settings;
using Sdk.DebugConsole;
using TestSupport;

namespace App.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class BootSceneTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Field initialisers run before a constructor body, so the world already exists when the
    /// console is cleared.
    /// </summary>
    public BootSceneTests() => DebugConsole.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Maintenance_window_shows_the_tips_and_a_click_on_its_button_hides_it()
    {
        var scene = BootScene.Build(Offline.Settings(), font: null);
        _t.Step();
        scene.Entry.ShowServerFixWindow("Back soon");
        _t.Step();
        Assert.True(scene.MaintenanceWindow.ActiveInHierarchy);
        Assert.Equal("Back soon", scene.MaintenanceText.Value);

        UiPointer.Click(_t.World, (RectTransform)scene.MaintenanceWindow.Transform.Find("Box/Button")!);
        Assert.False(scene.MaintenanceWindow.ActiveInHierarchy);
    }

    /// <summary>
    /// The second value tells whether a console must exist: Development gets one, and for Release
    /// the scene's Console is null.
    /// </summary>
    [Theory]
    [InlineData("Development", true)]
    [InlineData("Release", false)]
    public void Settings_reach_the_boot_object_and_release_builds_have_no_console(string mode, bool console)
    {
        var settings = new HostSettings { StorePageUrl = "https://store.example/x" };
        settings.Boot.BuildMode = mode;
        settings.Boot.ResourceServerMode = "Aws";
        settings.Boot.ForceUpdateCatalogSubAssetGroupList = ["5"];
        var scene = BootScene.Build(settings, font: null);

        Assert.Equal(Enum.Parse<BuildMode>(mode), scene.Entry.BuildMode);
        Assert.Equal(ResourceServer.Aws, scene.Entry.ResourceServerMode);
        Assert.Equal(["5"], scene.Entry.ForceUpdateCatalogSubAssetGroupList);
        Assert.Equal(console, scene.Console is not null);
        Assert.Same(scene.Entry, GameEntry.Instance);
    }

    [Fact]
    public void The_fetch_limits_reach_every_whole_body_request()
    {
        var settings = Offline.Settings();
        // Both values differ from the defaults of 30 seconds and 256 MiB, so a match shows that
        // they came from these settings.
        settings.Limits.FetchTimeoutSeconds = 7;
        settings.Limits.MaxFetchBytes = 12345;
        try
        {
            BootScene.Build(settings, font: null);
            Assert.Equal(TimeSpan.FromSeconds(7), WebRequest.DefaultTimeout);
            Assert.Equal(12345, WebRequest.MaxBodyBytes);
        }
        finally
        {
            // Applying default limits undoes the static changes even when an assertion fails; the
            // asserts after the block confirm it.
            BootScene.ApplyLimits(new LimitsSettings());
        }

        Assert.Equal(TimeSpan.FromSeconds(30), WebRequest.DefaultTimeout);
        Assert.Equal(256L * 1024 * 1024, WebRequest.MaxBodyBytes);
    }

    /// <summary>
    /// Each row pairs one zero or negative bound with one legal value, so the name in the message
    /// shows which check refused it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "limits.fetchTimeoutSeconds")]
    [InlineData(-5, 1, "limits.fetchTimeoutSeconds")]
    [InlineData(30, 0, "limits.maxFetchBytes")]
    public void Fetch_limits_that_bound_nothing_are_refused(int seconds, long bytes, string name)
    {
        var e = Assert.Throws<SettingsException>(() => BootScene.ApplyLimits(new LimitsSettings { FetchTimeoutSeconds = seconds, MaxFetchBytes = bytes }));
        Assert.Contains(name, e.Message);
        // A refused set must leave the time-out alone. The expected 30 seconds is the default, so
        // this relies on other tests restoring it.
        Assert.Equal(TimeSpan.FromSeconds(30), WebRequest.DefaultTimeout);
    }

    [Fact]
    public void Unknown_modes_are_refused()
    {
        var settings = Offline.Settings();
        // The mode is a plain string in the settings, so an unknown name is noticed only when
        // Build turns it into a known mode.
        settings.Boot.GateWayMode = "Staging";
        var e = Assert.Throws<SettingsException>(() => BootScene.Build(settings, null));
        Assert.Contains("boot.gateWayMode", e.Message);
    }

    /// <summary>
    /// A null error marks the accepted row; otherwise it is the text the refusal must contain,
    /// offending value included.
    /// </summary>
    [Theory]
    [InlineData(5_000_000, null)]
    [InlineData(0, "limits.maxBundleInflatedBytes is 0")]
    public void The_bundle_inflate_limit_reaches_the_engine_and_must_be_positive(long limit, string? error)
    {
        var before = AssetBundle.MaxInflatedBytes;
        var settings = Offline.Settings();
        settings.Limits.MaxBundleInflatedBytes = limit;
        try
        {
            if (error is null)
            {
                BootScene.Build(settings, font: null);
                Assert.Equal(limit, AssetBundle.MaxInflatedBytes);
            }
            else
            {
                Assert.Contains(error, Assert.Throws<SettingsException>(() => BootScene.Build(settings, null)).Message);
                // The refusal must come before the assignment, so the engine keeps the limit it
                // had.
                Assert.Equal(before, AssetBundle.MaxInflatedBytes);
            }
        }
        finally { AssetBundle.MaxInflatedBytes = before; }
    }

    [Fact]
    public void The_decompression_limit_reaches_the_script_services_and_must_be_positive()
    {
        var previous = LuaUtils.MaxDecompressedBytes;
        try
        {
            var settings = Offline.Settings();
            settings.Limits.MaxDecompressedBytes = 12345;
            BootScene.Build(settings, font: null);
            Assert.Equal(12345, LuaUtils.MaxDecompressedBytes);

            // The settings just accepted are reused with one change, so only the zero can cause
            // this refusal.
            settings.Limits.MaxDecompressedBytes = 0;
            var e = Assert.Throws<SettingsException>(() => BootScene.Build(settings, null));
            Assert.Contains("limits.maxDecompressedBytes", e.Message);
        }
        finally
        {
            LuaUtils.MaxDecompressedBytes = previous;
        }
    }

    [Fact]
    public void The_debug_console_opens_with_its_key_and_runs_a_registered_option()
    {
        var scene = BootScene.Build(Offline.Settings(), font: null);
        _t.Step(); // the first frame registers the boot object's options page
        var console = scene.Console!;
        Assert.False(console.IsOpen);

        // The key is held through one whole frame so that the step sees it pressed, then released
        // so that later frames do not.
        _t.World.Input.SetKey(Key.F1, true);
        _t.Step();
        _t.World.Input.SetKey(Key.F1, false);
        Assert.True(console.IsOpen);

        // Single throws unless exactly one button carries this name, so a duplicate registration
        // fails the test just as a missing one does.
        var option = console.SceneObject.GetComponentsInChildren<Engine.UI.Button>()
            .Single(b => b.SceneObject.Name == "Option Show maintenance window");
        var centre = UiPointer.Centre((RectTransform)option.Transform);
        _t.Step();
        new SyntheticPointer(_t.World).Click(centre);
        Assert.True(scene.MaintenanceWindow.ActiveInHierarchy);
    }

    [Fact]
    public void The_gateway_settings_and_a_development_root_reach_the_host()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Dev Root", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from yesterday to tomorrow and made afresh for each run, so the certificate cannot
        // expire in the repository and small clock differences do not matter.
        using var root = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pem = Path.Combine(_t.DataDir, "root.pem");
        File.WriteAllText(pem, root.ExportCertificatePem());
        var settings = new HostSettings { DevelopmentTrustRoot = pem };
        settings.Gateway.DevPort = 9911;
        settings.Gateway.TimeoutSeconds = 12;
        try
        {
            var scene = BootScene.Build(settings, font: null);
            // The default mode Dev selects DevHost and DevPort; 9911 is not HTTP's default port
            // 80, so it stays in the address.
            Assert.Equal("http://127.0.0.1:9911/api/gatway/v2", scene.Entry.GatwayUrl);
            Assert.Equal(12, HttpWebRequestManager.TimeoutSeconds);
            Assert.Equal(root.Thumbprint, Engine.Networking.TrustRoots.ExtraRoot?.Thumbprint);
            Assert.NotNull(scene.Entry.UiLoading);
            Assert.NotNull(scene.Entry.UiParticleCanvas);
        }
        finally
        {
            // An extra root left behind would stay trusted in later tests; the 30 below is the
            // default of GatewaySettings.TimeoutSeconds.
            Engine.Networking.TrustRoots.ExtraRoot = null;
            HttpWebRequestManager.TimeoutSeconds = 30;
        }
    }

    /// <summary>
    /// Each row spoils one setting only: the first pairs an unreadable certificate with a legal
    /// time-out, the second a zero time-out with no certificate file.
    /// </summary>
    [Theory]
    [InlineData("not a certificate", 30, "developmentTrustRoot")]
    [InlineData("", 0, "gateway.timeoutSeconds")]
    public void Bad_gateway_settings_are_refused_with_the_setting_named(string rootText, int timeout, string named)
    {
        var settings = Offline.Settings();
        // Empty text writes no file and leaves the trust root as Offline.Settings set it.
        if (rootText.Length > 0)
        {
            settings.DevelopmentTrustRoot = Path.Combine(_t.DataDir, "root.pem");
            File.WriteAllText(settings.DevelopmentTrustRoot, rootText);
        }
        settings.Gateway.TimeoutSeconds = timeout;
        var e = Assert.Throws<SettingsException>(() => BootScene.Build(settings, null));
        Assert.Contains(named, e.Message);
    }
}
