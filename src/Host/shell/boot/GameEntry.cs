using Engine.Diagnostics;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Config;
using Kavrogame.Addresssables.Module;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Quality;
using Engine.Platform;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using Kavrogame.Zevor;
using Sdk.Analytics;

namespace Kavrogame;

/// <summary>
/// The one boot object: holds the boot settings and the gateway's results, runs the start-up sequence on its
/// first frame, shows the store-update and maintenance windows, restarts on the scripts' request and forwards
/// every error log to analytics as "ErrorMessage". Main thread only.
/// </summary>
public sealed partial class GameEntry : Behaviour
{
    /// <summary>Chunk length of the error texts sent to analytics.</summary>
    public const int ErrorChunkLength = 2000;

    /// <summary>Most chunks sent per error text; the rest is dropped.</summary>
    public const int MaxErrorChunks = 4;

    private static GameEntry? s_instance;

    // Boot-scene settings.
    public GateWayMode gateWayMode = GateWayMode.Dev;
    public BuildMode BuildMode = BuildMode.Development;
    public EditorLuaMode EditorLuaMode = EditorLuaMode.FromFile;
    public ResourceMode ResourceMode;
    public ResourceServer ResourceServerMode;
    private List<string> _forceUpdateCatalogSubAssetGroupList = [];
    public bool m_editorOpenTA;
    public SceneObject? uiAppsFlyer;
    public SceneObject? uiLoadBar;
    public SceneObject? uiLogo;
    public Canvas? uiParticleCanvas;
    public LoadBar? UiLoading;
    public SceneObject? UpdateWindow;
    public SceneObject? serverFixedWindow;
    public Text? serverFixedTips;
    public SceneObject? commonTipsObj;
    public Button? reconnectBtn;

    /// <summary>The game's store page, opened by the store-update window.</summary>
    public string storePageUrl = "";

    /// <summary>Bundle server used when <see cref="ResourceServerMode"/> is <see cref="ResourceServer.Local"/>.</summary>
    public string localResourceServerUrl = "http://127.0.0.1:12345/Android/";

    // Gateway results.
    public string? m_GameServerUrl;
    public string? m_webSocketUrl;
    public string? GateWayData;
    public string? hotUpdateUrl;
    public bool NeedUpdate;

    /// <summary>The loading-screen driver on <see cref="uiLoadBar"/>, found on the first frame.</summary>
    public LaunchLoading? launchLoading;

    // The modules of the bundle system, handed to the resource manager by the start-up sequence.
    public IAssetModule? assetModule;
    public IAssetBundleModule? assetBundleModule;

    // Start-up state.
    public bool isMainGroupBundleUptodate;
    public int connectGatWayRetryCount;
    internal CancellationTokenSource? _token;
    public bool isRestartGame;
    internal bool _initialized;

    // A boot object that lost the one-instance rule does nothing at all.
    private bool _inert;

    /// <summary>The registered boot object, or null before the first wake and after destruction.</summary>
    public static GameEntry? Instance => s_instance;

    public List<string> ForceUpdateCatalogSubAssetGroupList
    {
        get => _forceUpdateCatalogSubAssetGroupList;
        set => _forceUpdateCatalogSubAssetGroupList = value ?? [];
    }

    public bool GetEditorOpenTA => m_editorOpenTA;
    public SceneObject? UIAppsFlyer => uiAppsFlyer;
    public SceneObject? UILoadBar => uiLoadBar;
    public SceneObject? UILogo => uiLogo;
    public Canvas? UiParticleCanvas => uiParticleCanvas;
    public string? GameServerUrl => m_GameServerUrl;
    public string? WebSocketUrl => m_webSocketUrl;
    public string? ResourceVersion { get; set; }

    /// <summary>True once this object woke as the registered instance.</summary>
    public bool IsRegistered => !_inert && ReferenceEquals(s_instance, this);

    protected override void Awake()
    {
        // Before the one-instance rule: the hand-over is taken over however many boot objects wake. It never raises.
        AppJumpManager.GetPexoUid();
        if (s_instance is not null && IsAlive(s_instance))
        {
            _inert = true;
            Log.Error("GameEntry instance already exists.");
            return;
        }

        SceneObject.DontDestroyOnLoad();
        s_instance = this;
        // Starts the dependency check and returns; its outcome arrives on a worker and never reaches the wake.
        FirebaseManager.Instance.Init();
        var app = Engine.Core.World.Current.App;
        app.SleepTimeout = ApplicationServices.SleepTimeoutNeverSleep;
        app.MultiTouchEnabled = false;
        app.TargetFrameRate = 60;
    }

    protected override void OnEnable()
    {
        if (_inert) return;
        Log.MessageReceived += OnLogMessage;
    }

    protected override void OnDisable()
    {
        if (_inert) return;
        Log.MessageReceived -= OnLogMessage;
    }

    protected override void Start()
    {
        if (_inert) return;
        Track("AppStart");
        _initialized = false;
        DebugOptions.OnStartup();
        launchLoading = uiLoadBar?.GetComponent<LaunchLoading>();
        if (launchLoading is not null) launchLoading.downloadState = LoadingStage.None;
        uiLoadBar?.SetActive(true);
        assetModule = new AssetModule();
        assetBundleModule = new AssetBundleModule();

        if (ResourceServerMode == ResourceServer.Aws) ConnectGatway();
        else if (ResourceServerMode == ResourceServer.Local) StartLocalAsync().Forget();
    }

    /// <summary>Boots against the bundle server on this machine without asking the gateway.</summary>
    private async Task StartLocalAsync()
    {
        AddressablesConfig.ServerAddress = localResourceServerUrl;
        ResourceManager.PrepareModules(assetModule!, assetBundleModule!);
        ResourceVersion = "dummy";
        var hash = await assetBundleModule!.FetchRemoteCatalogHashAsync();
        LocalCatalogHash = hash;
        Log.Info($"local bundle server {localResourceServerUrl}: catalog hash {hash ?? "(none)"}");
        CheckUpdate(localResourceServerUrl, hash);
    }

    /// <summary>The catalog hash the local bundle server gave on the first frame; null until it answered or when it failed.</summary>
    public string? LocalCatalogHash { get; private set; }

    protected override void OnDestroy()
    {
        if (_inert) return;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Log.MessageReceived -= OnLogMessage;
        QualityManager.ReleaseSettings(); // while the bundle it holds still belongs to this run's modules
        ResourceManager.DestoryModules(); // downloads still waiting are dropped without callbacks
        ResourceProvider.UnloadAll(); // the bundles of this run go with its world
        // Unbinds the ticks and disposes the environment; nothing is created just to be disposed.
        if (LuaManager.HasInstance) LuaManager.Instance.Dispose();
    }

    /// <summary>Starts the restart sequence and returns at once.</summary>
    public void RestartGame() => RestartGameAsync().Forget();

    private async Task RestartGameAsync()
    {
        isRestartGame = true;
        uiLogo?.SetActive(true);
        uiLoadBar?.SetActive(true);
        UiLoading?.OnReset();
        QualityManager.ReleaseSettings();
        ResourceManager.DestoryModules();
        ResourceManager.PrepareDownloadModule();
        assetModule = new AssetModule();
        assetBundleModule = new AssetBundleModule();
        // The resource manager still holds the previous run's asset module; it is cleared before the new run.
        if (ResourceManager.AssetModule is { } previous) await previous.Clear();
        ConnectGatway();
    }

    /// <summary>Shows the store-update window; its button opens the store page. The sequence stops here.</summary>
    public void ShowUpdateWindow()
    {
        if (UpdateWindow is null) return;
        UpdateWindow.SetActive(true);
        var button = UpdateWindow.GetComponentInChildren<Button>(includeInactive: true);
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Application.OpenUrl(storePageUrl));
    }

    /// <summary>Shows the maintenance window with the server's text; its button hides it and asks the gateway again.</summary>
    public void ShowServerFixWindow(string tips)
    {
        if (serverFixedWindow is null) return;
        serverFixedWindow.SetActive(true);
        if (serverFixedTips is not null) serverFixedTips.Value = tips ?? "";
        var button = serverFixedWindow.GetComponentInChildren<Button>(includeInactive: true);
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            serverFixedWindow.SetActive(false);
            (OnMaintenanceRetry ?? ConnectGatway)();
        });
    }

    /// <summary>Runs when the maintenance window's button is pressed, after the window is hidden; null asks the gateway again.</summary>
    public Action? OnMaintenanceRetry { get; set; }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        AnalyticsService.Default.Track("ErrorMessage", ErrorProperties(condition, stackTrace, type));
    }

    /// <summary>"LogType", then the stack trace's chunks as "StackTrace{0}", then the text's as "Condition{0}".</summary>
    public static List<KeyValuePair<string, object?>> ErrorProperties(string condition, string stackTrace, LogType type)
    {
        var properties = new List<KeyValuePair<string, object?>> { new("LogType", type.ToString()) };
        var stack = SplitChunks(stackTrace ?? "");
        for (var i = 0; i < stack.Count; i++) properties.Add(new(string.Format("StackTrace{0}", i), stack[i]));
        var text = SplitChunks(condition ?? "");
        for (var i = 0; i < text.Count; i++) properties.Add(new(string.Format("Condition{0}", i), text[i]));
        return properties;
    }

    /// <summary>
    /// Cuts a text into at most four chunks of 2000 characters; a text shorter than that is one chunk, one of
    /// exactly 2000 gives a full chunk and an empty one, and what lies beyond the fourth chunk is dropped.
    /// </summary>
    public static List<string> SplitChunks(string text)
    {
        if (text.Length < ErrorChunkLength) return [text];
        var count = Math.Min(text.Length / ErrorChunkLength + 1, MaxErrorChunks);
        var chunks = new List<string>(count);
        for (var i = 0; i < count - 1; i++) chunks.Add(text.Substring(i * ErrorChunkLength, ErrorChunkLength));
        var start = (count - 1) * ErrorChunkLength;
        chunks.Add(text.Substring(start, Math.Min(ErrorChunkLength, text.Length - start)));
        return chunks;
    }

    internal void Track(string eventName, params KeyValuePair<string, object?>[] extra)
    {
        var properties = new List<KeyValuePair<string, object?>> { new("isRelease", BuildMode == BuildMode.Release) };
        properties.AddRange(extra);
        AnalyticsService.Default.Track(eventName, properties);
    }
}
