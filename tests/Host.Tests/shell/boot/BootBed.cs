/*
 * Builds a complete start-up environment for boot tests and takes it down again. The constructor
 * resets static state, copies the server content, starts the bundle server and then the gateway,
 * and builds a scene whose GameEntry stays inactive, so a test can still change the entry, the
 * servers or the gateway's reply. Activate or Boot then wakes the entry, and StepUntil advances
 * frames while the real transfers run. Log lines and analytics events are how tests follow
 * progress. Only one bed may be alive at a time, because creation and disposal both reset state
 * shared by the whole process.
 */
using System.Diagnostics;
using DevServer;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Host.Tests.bundles.loading;
using Host.Tests.bundles.modules;
using Kavrogame;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Quality;
using Kavrogame.Zevor;
using Sdk.Analytics;
using TestSupport;

namespace Host.Tests.shell.boot;

/// <summary>
/// One installation booting against loopback servers: a copy of a content build's server folder behind a bundle
/// server, the development gateway pointing at it, the build's package copy, a data folder, and a boot scene with
/// the windows, the reconnect panel and the loading root. Frames are stepped on a manual clock; network waits step a
/// millisecond apart, bounded. Resets the host's static state on creation and disposal.
/// </summary>
internal sealed class BootBed : IDisposable
{
    private readonly TempFolder _root = new("boot-bed-");
    private readonly TestWorld _t;
    private readonly LogCapture _log = new(_ => true);
    private readonly List<DevServerHost> _servers = [];

    /// <summary>
    /// Pass the same dataRoot to two beds in turn to model a later boot of one installation: it
    /// lies outside this bed's temporary folder, so it is not removed with it. serverSource and
    /// packageRoot replace the fixture's server folder and package copy, for example to serve a
    /// changed build.
    /// </summary>
    public BootBed(SampleContent content, string? dataRoot = null, string? serverSource = null, string? packageRoot = null)
    {
        ResetStatics();
        ServerDir = Path.Combine(_root.Path, "server", "Android");
        // Works on a copy, because the fixture's content is shared by the tests of a class.
        Repo.CopyTree(serverSource ?? content.Server, ServerDir);
        _t = new TestWorld(dataDir: dataRoot ?? Path.Combine(_root.Path, "data"), packageDir: packageRoot ?? content.PackageRoot);
        World.BindMainThread();
        ResourceManager.DownloaderModule = new DownloaderModule();

        // The bundle server has to start first, since the gateway module is built with its
        // address.
        Bundles = Start(new DevServerOptions { ContentRoot = ServerDir });
        Gateway = new GatewayModule(Bundles.ContentAddress.ToString(), ServerDir);
        var gatewayOptions = new DevServerOptions();
        gatewayOptions.Modules.Add(Gateway);
        gatewayOptions.Modules.Add(GameServer);
        gatewayOptions.Modules.Add(TalkServer);
        // The reply names the game and talk servers by this host's address, so it can be set only
        // once the host is running.
        GatewayHost = Start(gatewayOptions);
        // As the App's embedded servers: the game and talk servers beside the gateway, named by its reply.
        Gateway.Reply = GatewayReply.ForServersOn(GatewayHost);

        BuildScene();
    }

    public RecordingUrlOpener Urls => _t.Urls;
    public World World => _t.World;
    public string ServerDir { get; }
    public string DataRoot => _t.DataDir;
    public DevServerHost Bundles { get; }
    public DevServerHost GatewayHost { get; }
    public GatewayModule Gateway { get; }
    public GameServerModule GameServer { get; } = new(seed: 3);
    public TalkServerModule TalkServer { get; } = new();
    public GameEntry Entry { get; private set; } = null!;
    public SceneObject UpdateWindow { get; private set; } = null!;
    public SceneObject FixWindow { get; private set; } = null!;
    public Text FixTips { get; private set; } = null!;
    public SceneObject ReconnectPanel { get; private set; } = null!;
    public Button ReconnectButton { get; private set; } = null!;
    public LoadBar LoadBar { get; private set; } = null!;
    public LaunchLoading Launch { get; private set; } = null!;
    public Canvas ParticleCanvas { get; private set; } = null!;

    /// <summary>
    /// Takes a new snapshot on each read, so a condition given to StepUntil sees lines logged since
    /// the last frame.
    /// </summary>
    public IReadOnlyList<string> Lines => _log.Messages.Select(m => m.Message).ToArray();
    public IReadOnlyList<string> Errors => _log.Errors;
    public IEnumerable<string> Warnings => _log.Of(LogType.Warning);

    /// <summary>How often the scripts' GameMain.Start() printed its line.</summary>
    public int Starts => Lines.Count(l => l == "sample game started");

    /// <summary>
    /// Events are kept in a process-wide service that ResetStatics clears, so the counts start at
    /// zero for each bed.
    /// </summary>
    public List<TrackedEvent> Events(string name) => AnalyticsService.Default.Events.Where(e => e.Name == name).ToList();

    public IEnumerable<string> EventNames => AnalyticsService.Default.Events.Select(e => e.Name);

    public DevServerHost Start(DevServerOptions options)
    {
        // Blocks until the server is up. Starting it on a pool thread keeps its continuations off
        // the calling thread's synchronization context, which this wait would otherwise hold up.
        var host = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
        _servers.Add(host);
        return host;
    }

    /// <summary>Wakes the boot object; its first frame runs at the next step.</summary>
    public void Activate() => Entry.SceneObject.SetActive(true);

    /// <summary>Wakes the boot object and steps until the scripts have started.</summary>
    public void Boot()
    {
        // Waits for the count to rise above its present value, not for a fixed number, so earlier
        // starts in the same log do not end the wait early.
        var before = Starts;
        Activate();
        StepUntil(() => Starts > before, "GameMain.Start()");
    }

    public void Step(int frames = 1) => _t.Step(frames);

    /// <summary>Steps frames until <paramref name="condition"/> holds; transfers are real, so frames are a millisecond apart.</summary>
    public void StepUntil(Func<bool> condition, string what, double boundSeconds = 30)
    {
        // The bound is measured in real time, because the frame clock is manual and says nothing
        // about how long a transfer takes. The condition is tested before the first step, so one
        // that already holds runs no frame.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > boundSeconds)
                Assert.Fail($"still waiting for {what}; log:\n" + string.Join("\n", Lines.TakeLast(30)));
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Reads the ports and addresses of both servers, so it must run after they have started.
    /// </summary>
    private void BuildScene()
    {
        UpdateWindow = Window("UpdateWindow", out _);
        FixWindow = Window("ServerFixWindow", out _);
        FixTips = SceneObject.CreateUI("Tips", FixWindow.Transform).AddComponent<Text>();
        ReconnectPanel = Window("CommonTips", out var reconnect);
        ReconnectButton = reconnect;

        var loading = SceneObject.CreateUI("LoadingRoot");
        LoadBar = loading.AddComponent<LoadBar>();
        LoadBar.hotFixTips = SceneObject.CreateUI("HotFixTips", loading.Transform).AddComponent<Text>();
        Launch = loading.AddComponent<LaunchLoading>();
        loading.SetActive(false);

        ParticleCanvas = SceneObject.CreateUI("UIParticleCanvas").AddComponent<Canvas>();

        var obj = new SceneObject("GameEntry");
        // Deactivated before the component is added, so GameEntry does not wake until its fields
        // below are set and Activate is called.
        obj.SetActive(false);
        Entry = obj.AddComponent<GameEntry>();
        Entry.gatewayEndpoints.DevPort = GatewayHost.Port;
        Entry.localResourceServerUrl = Bundles.ContentAddress.ToString();
        Entry.uiLoadBar = loading;
        Entry.UiLoading = LoadBar;
        Entry.uiParticleCanvas = ParticleCanvas;
        Entry.UpdateWindow = UpdateWindow;
        Entry.serverFixedWindow = FixWindow;
        Entry.serverFixedTips = FixTips;
        Entry.commonTipsObj = ReconnectPanel;
        Entry.reconnectBtn = ReconnectButton;
    }

    /// <summary>
    /// Returns an inactive window with one button as its child. Callers that don't need the button
    /// discard it.
    /// </summary>
    private static SceneObject Window(string name, out Button button)
    {
        var window = SceneObject.CreateUI(name);
        button = SceneObject.CreateUI("Button", window.Transform).AddComponent<Button>();
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Runs at both ends of a bed's life, so neither an earlier test's state nor this one's leaks
    /// across. A new static that the boot writes to needs a line here.
    /// </summary>
    private static void ResetStatics()
    {
        BundleBed.ResetStatics();
        LoadBed.ResetPipeline(unload: false);
        AnalyticsService.ResetAll();
        DebugOptions.Reset();
        LuaCache.luaCaching = new(StringComparer.Ordinal);
        PbUtils.PbBytes = null;
        TrustRoots.ExtraRoot = null;
        HttpWebRequestManager.TimeoutSeconds = 30;
        QualityManager.Reset();
    }

    /// <summary>
    /// Goes from the users of a resource to its owner: the entry is destroyed first and a frame is
    /// stepped, then the managers stop, then the world, the servers and the load pipeline go. The
    /// temporary folder is deleted last, because the server copy and the default data folder lie in
    /// it.
    /// </summary>
    public void Dispose()
    {
        World.BindMainThread();
        if (EngineObject.IsAlive(Entry)) EngineObject.Destroy(Entry.SceneObject);
        Step();
        // The HasInstance checks limit the teardown to managers that exist, since a test may end
        // before the boot has created them.
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        if (KavroWebSocketManager.HasInstance) KavroWebSocketManager.StopWebSocket();
        if (HttpManager.HasInstance) HttpManager.SetReceiveAction(null);
        Step();
        _t.Dispose();
        TalkServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        LoadBed.ResetPipeline();
        ResetStatics();
        _log.Dispose();
        _root.Dispose();
    }
}
