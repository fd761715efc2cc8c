/*
 * Exercises the boot object GameEntry on its own: the single-instance rule, the first frame, error
 * forwarding, restart, windows and the choice of gateway address. Each test takes an entry from
 * NewEntry, which wakes it at once, and calls _t.Step() when it needs a frame to run. The address
 * tests need no frame: they set fields on the entry and read its URL properties. Results are read
 * from process-wide state such as GameEntry.Instance, AnalyticsService.Default and
 * ResourceManager, so the constructor clears analytics, console and debug options before each
 * test.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Sdk.Analytics;
using Sdk.DebugConsole;
using TestSupport;

namespace Host.Tests.shell.boot;

/// <summary>
/// The tests read and change static state, so they share a collection: xUnit does not run classes
/// of one collection in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameEntryTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// xUnit builds a new instance per test, so this runs before each one. Analytics is reset here
    /// and not in Dispose; without it, events left by an earlier test would break the Assert.Single
    /// counts.
    /// </summary>
    public GameEntryTests()
    {
        _t.World.BindMainThread();
        AnalyticsService.ResetAll();
        DebugConsole.Clear();
        DebugOptions.Reset();
    }

    public void Dispose()
    {
        _t.Dispose();
        DebugOptions.Reset();
        DebugConsole.Clear();
    }

    /// <summary>
    /// The object is switched off before the component is added, so the entry wakes only at
    /// SetActive(true), when build mode, server mode and port are already set. On return
    /// GameEntry.Instance is registered, but no frame has run yet.
    /// </summary>
    private static GameEntry NewEntry(BuildMode mode = BuildMode.Development, ResourceServer server = ResourceServer.Aws)
    {
        var obj = new SceneObject("GameEntry");
        obj.SetActive(false);
        var entry = obj.AddComponent<GameEntry>();
        entry.BuildMode = mode;
        entry.ResourceServerMode = server;
        entry.gatewayEndpoints.DevPort = 9; // nothing listens: a gateway attempt just fails
        obj.SetActive(true);
        return entry;
    }

    /// <summary>
    /// Text is cut into pieces of 2000 characters, at most four. A length of exactly 2000 fills one
    /// piece and leaves an empty one after it, while 8000 reaches the limit of four first and so
    /// gets no empty piece. Empty text still gives one empty chunk.
    /// </summary>
    public static TheoryData<string, int, int[], int[]> Chunks => new()
    {
        { "empty", 0, [0], [] },
        { "short", 1999, [1999], [] },
        { "exactly 2000 gives a full and an empty chunk", 2000, [2000, 0], [] },
        { "4500", 4500, [2000, 2000, 500], [] },
        { "8000", 8000, [2000, 2000, 2000, 2000], [] },
        { "9000 drops the last 1000", 9000, [2000, 2000, 2000, 2000], [] },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Error_text_chunking(string name, int length, int[] sizes, int[] unused)
    {
        _ = unused;
        var text = new string('x', length);
        var chunks = GameEntry.SplitChunks(text);
        Assert.True(sizes.SequenceEqual(chunks.Select(c => c.Length)), name);
        // A prefix check and not equality, because the 9000 row loses its tail: the joined chunks
        // are then only the first 8000 characters.
        Assert.StartsWith(string.Concat(chunks), text);
    }

    [Fact]
    public void Wake_registers_the_only_instance_and_sets_the_screen_up()
    {
        var entry = NewEntry();
        Assert.Same(entry, GameEntry.Instance);
        Assert.Equal(ApplicationServices.SleepTimeoutNeverSleep, _t.World.App.SleepTimeout);
        Assert.False(_t.World.App.MultiTouchEnabled);
        Assert.Equal(60, _t.World.App.TargetFrameRate);
        Assert.True(entry.SceneObject.SurvivesSceneLoad);

        EngineObject.Destroy(entry.SceneObject);
        // Instance is read after a frame, so the test does not demand that destruction takes
        // effect inside the Destroy call.
        _t.Step();
        Assert.Null(GameEntry.Instance);
    }

    [Fact]
    public void A_second_boot_object_fails_and_stays_inert()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        var first = NewEntry();
        // Subscribed after the first entry is up, so the list holds only what waking the second
        // one logs. The finally block unsubscribes even if that throws, since the static event
        // would otherwise keep calling this handler in later tests.
        Log.MessageReceived += OnLog;
        GameEntry second;
        try { second = NewEntry(); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Equal(["GameEntry instance already exists."], errors);
        Assert.Same(first, GameEntry.Instance);
        _t.Step();
        // One "AppStart" from the first object only; one "ErrorMessage" for the rule's error, sent by the first.
        var events = AnalyticsService.Default.Events;
        Assert.Single(events, e => e.Name == "AppStart");
        Assert.Single(events, e => e.Name == "ErrorMessage");
        Assert.False(second.IsRegistered);
    }

    [Theory]
    [InlineData(BuildMode.Development, false, true)]
    [InlineData(BuildMode.Local, false, true)]
    [InlineData(BuildMode.Release, true, false)]
    public void First_frame_reports_app_start_and_gates_the_debug_options(BuildMode mode, bool isRelease, bool debugOptions)
    {
        var entry = NewEntry(mode);
        // The bar starts hidden, so finding it active after the step proves that the first frame
        // showed it.
        var loadBar = new SceneObject("LoadBar");
        loadBar.SetActive(false);
        entry.uiLoadBar = loadBar;
        _t.Step();

        var start = Assert.Single(AnalyticsService.Default.Events, e => e.Name == "AppStart");
        // Compares the whole property list, so an additional property on AppStart fails the test
        // as well as a wrong value.
        Assert.Equal([new("isRelease", (object?)isRelease)], start.Properties);
        Assert.Equal(debugOptions, DebugOptions.IsRegistered);
        Assert.True(loadBar.ActiveSelf);
    }

    /// <summary>
    /// The StartConnectVersion event marks the beginning of a gateway attempt, so its absence after
    /// the first frame shows that Local server mode took the other path.
    /// </summary>
    [Fact]
    public void Local_mode_uses_the_dummy_version_and_asks_no_gateway()
    {
        var entry = NewEntry(server: ResourceServer.Local);
        _t.Step();
        Assert.Equal("dummy", entry.ResourceVersion);
        Assert.Null(entry.GameServerUrl);
        Assert.DoesNotContain(AnalyticsService.Default.Events, e => e.Name == "StartConnectVersion");
    }

    [Fact]
    public void Restart_rebuilds_the_modules_on_a_fresh_download_queue_and_destruction_destroys_them()
    {
        var entry = NewEntry(server: ResourceServer.Local);
        entry.localResourceServerUrl = "http://127.0.0.1:9/Android/"; // nothing listens: the hash fetch just fails
        _t.Step();
        // Kept in locals because RestartGame replaces the objects behind these static properties;
        // afterwards the old queue can be reached only through this reference.
        var firstQueue = Kavrogame.Addresssables.ResourceManager.DownloaderModule;
        var firstModule = entry.assetBundleModule;
        Assert.Same(firstModule, Kavrogame.Addresssables.ResourceManager.AssetBundleModule);

        // The restart does its work inside the call: the old queue is destroyed and new modules
        // are in place before any further frame runs. Destruction of the entry, below, is checked
        // only after a step.
        entry.RestartGame();
        Assert.True(entry.isRestartGame);
        Assert.True(firstQueue.IsDestroyed);
        var secondQueue = Kavrogame.Addresssables.ResourceManager.DownloaderModule;
        Assert.NotSame(firstQueue, secondQueue);
        Assert.NotSame(firstModule, entry.assetBundleModule);

        EngineObject.Destroy(entry.SceneObject);
        _t.Step();
        Assert.True(secondQueue.IsDestroyed);
    }

    [Fact]
    public void Only_errors_and_exceptions_are_forwarded_with_chunked_properties()
    {
        NewEntry();
        _t.Step();
        // Drops what the first frame reported, so the count below covers only the four log calls
        // that follow.
        AnalyticsService.Default.ClearEvents();
        Log.Info("info");
        Log.Warning("warn");
        // A stack trace of 4500 characters becomes StackTrace0 to StackTrace2 with 2000, 2000 and
        // 500 characters. The empty condition still yields Condition0, because splitting empty
        // text gives one empty chunk.
        Log.Write(LogType.Error, "", new string('s', 4500));
        Log.Write(LogType.Exception, "boom", "");

        var forwarded = AnalyticsService.Default.Events.Where(e => e.Name == "ErrorMessage").ToList();
        Assert.Equal(2, forwarded.Count);
        Assert.Equal(["LogType", "StackTrace0", "StackTrace1", "StackTrace2", "Condition0"], forwarded[0].Properties.Select(p => p.Key));
        Assert.Equal("Error", forwarded[0]["LogType"]);
        Assert.Equal("", forwarded[0]["Condition0"]);
        Assert.Equal(500, ((string)forwarded[0]["StackTrace2"]!).Length);
        Assert.Equal(["LogType", "StackTrace0", "Condition0"], forwarded[1].Properties.Select(p => p.Key));
        Assert.Equal("Exception", forwarded[1]["LogType"]);
    }

    [Fact]
    public void Windows_rewire_their_first_button()
    {
        var entry = NewEntry();
        entry.storePageUrl = "https://store.example/game";
        entry.UpdateWindow = WindowWithButton("Update", out var updateButton);
        entry.serverFixedWindow = WindowWithButton("Fix", out var fixButton);
        entry.serverFixedTips = SceneObject.CreateUI("Tips").AddComponent<Text>();
        // If ShowUpdateWindow only added its listener, Invoke would run this one too and throw.
        // The press must leave the update window open, whereas the maintenance button closes its
        // window and calls OnMaintenanceRetry.
        updateButton.OnClick.AddListener(() => throw new InvalidOperationException("old listener must be gone"));
        var retries = 0;
        entry.OnMaintenanceRetry = () => retries++;

        entry.ShowUpdateWindow();
        updateButton.OnClick.Invoke();
        Assert.True(entry.UpdateWindow.ActiveSelf);
        Assert.Equal([new Uri("https://store.example/game")], _t.Urls.Opened);

        entry.ShowServerFixWindow("back at 10:00");
        entry.ShowServerFixWindow("back at 11:00"); // shown twice: still one listener
        Assert.Equal("back at 11:00", entry.serverFixedTips.Value);
        fixButton.OnClick.Invoke();
        Assert.False(entry.serverFixedWindow.ActiveSelf);
        Assert.Equal(1, retries);
    }

    /// <summary>
    /// Addresses expected from default GatewaySettings, compared as exact text. Only the dev
    /// address shows a port; the others use the default port of their scheme, which is left out.
    /// </summary>
    private const string Dev = "http://127.0.0.1:9898/api/gatway/v2";
    private const string ReleaseGateway = "https://gateway.kavrogame.com/api/gatway/v2";
    private const string Simulation = "http://gateway-sim.kavrogame.com/api/gatway/v2";
    private const string ContentDelivery = "https://gateway-cdn.kavrogame.com/api/gatway/v2";

    /// <summary>
    /// In a release build, counts 0 and 1 go to the content-delivery gateway and counts from 2 up
    /// go to the one the gateway mode names. SimulationOnLine overrides this at each count tested.
    /// Development and local builds follow the gateway mode from the first attempt, and an
    /// undefined mode such as 9 falls back to dev.
    /// </summary>
    public static TheoryData<string, BuildMode, GateWayMode, int, string> Endpoints => new()
    {
        { "development build, dev gateway", BuildMode.Development, GateWayMode.Dev, 0, Dev },
        { "development build never asks the content-delivery gateway", BuildMode.Development, GateWayMode.Release, 0, ReleaseGateway },
        { "development build, simulation", BuildMode.Development, GateWayMode.SimulationOnLine, 0, Simulation },
        { "release build, first attempt", BuildMode.Release, GateWayMode.Release, 0, ContentDelivery },
        { "release build, first automatic retry", BuildMode.Release, GateWayMode.Release, 1, ContentDelivery },
        { "release build, second automatic retry", BuildMode.Release, GateWayMode.Release, 2, ReleaseGateway },
        { "release build, third automatic retry", BuildMode.Release, GateWayMode.Release, 3, ReleaseGateway },
        { "release build on the dev gateway, first attempt", BuildMode.Release, GateWayMode.Dev, 0, ContentDelivery },
        { "release build on the dev gateway, later", BuildMode.Release, GateWayMode.Dev, 2, Dev },
        { "release build always asks the simulation gateway", BuildMode.Release, GateWayMode.SimulationOnLine, 0, Simulation },
        { "release build, simulation, later", BuildMode.Release, GateWayMode.SimulationOnLine, 3, Simulation },
        { "local build", BuildMode.Local, GateWayMode.Dev, 0, Dev },
        { "an unknown gateway mode asks the dev gateway", BuildMode.Development, (GateWayMode)9, 0, Dev },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Endpoint_choice_by_build_mode_gateway_mode_and_retry_count(string name, BuildMode build, GateWayMode gateway, int count, string url)
    {
        var entry = NewEntry(build);
        // NewEntry set DevPort to 9, which would show up in the dev rows, so the settings object
        // is replaced as a whole.
        entry.gatewayEndpoints = new Settings.GatewaySettings(); // the shipped defaults
        entry.gateWayMode = gateway;
        entry.connectGatWayRetryCount = count;
        // Assert.True with a message, so a failing row prints its name and the address it got.
        Assert.True(url == entry.CurrentGatewayUrl, $"{name}: {entry.CurrentGatewayUrl}");
    }

    [Fact]
    public void Ports_other_than_the_default_are_part_of_the_address()
    {
        var entry = NewEntry();
        // 8443 is not the https default (443) and 8080 is not the http default (80), so both must
        // be written into the address.
        entry.gatewayEndpoints.ReleasePort = 8443;
        entry.gatewayEndpoints.SimulationPort = 8080;
        entry.gateWayMode = GateWayMode.Release;
        Assert.Equal("https://gateway.kavrogame.com:8443/api/gatway/v2", entry.GatwayUrl);
        entry.gateWayMode = GateWayMode.SimulationOnLine;
        Assert.Equal("http://gateway-sim.kavrogame.com:8080/api/gatway/v2", entry.GatwayUrl);
    }

    [Fact]
    public void The_reconnect_panel_resets_the_counter_so_a_release_build_asks_the_content_delivery_gateway_again()
    {
        var entry = NewEntry(BuildMode.Release);
        entry.gatewayEndpoints = new Settings.GatewaySettings();
        entry.gateWayMode = GateWayMode.Release;
        entry.commonTipsObj = WindowWithButton("Tips", out var button);
        entry.reconnectBtn = button;
        // With a count of 3 the entry is past its content-delivery attempts. ShowReconnect sets
        // the count to 0, which moves CurrentGatewayUrl back to the content-delivery address
        // before the button is pressed.
        entry.connectGatWayRetryCount = 3;
        Assert.Equal(ReleaseGateway, entry.CurrentGatewayUrl);

        var pressed = 0;
        entry.ShowReconnect(() => pressed++, ConnectFailReason.MainCatalogFailed);
        Assert.Equal(0, entry.connectGatWayRetryCount);
        Assert.True(entry.commonTipsObj.ActiveSelf);
        Assert.Equal(ContentDelivery, entry.CurrentGatewayUrl);
        var fail = Assert.Single(AnalyticsService.Default.Events, e => e.Name == "ConnectFail");
        // The reason is sent as the number of the enum value: MainCatalogFailed arrives as 5.
        Assert.Equal(5, fail["reason"]);
        button.OnClick.Invoke();
        Assert.Equal(1, pressed);
        Assert.False(entry.commonTipsObj.ActiveSelf);
    }

    /// <summary>
    /// The window is built hidden, so a later ActiveSelf of true can only come from the code under
    /// test. The button is a child of the window, where the entry's search for the first button
    /// finds it.
    /// </summary>
    private static SceneObject WindowWithButton(string name, out Button button)
    {
        var window = SceneObject.CreateUI(name);
        window.SetActive(false);
        var b = SceneObject.CreateUI("Button", window.Transform);
        button = b.AddComponent<Button>();
        return window;
    }
}
