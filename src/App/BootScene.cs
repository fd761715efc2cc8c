using System.Numerics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Assets;
using Engine.Core;
using Engine.Networking;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Kavrogame.Zevor;
using Settings;
using Sdk.DebugConsole;

namespace App;

/// <summary>
/// Builds the boot scene in code: the UI canvas with the loading screen and its logo, the store-update
/// window, the maintenance window, the reconnect panel, and the boot object wired to them.
/// </summary>
public sealed partial class BootScene
{
    public required GameEntry Entry { get; init; }
    public required Canvas Canvas { get; init; }
    public required SceneObject LoadingRoot { get; init; }
    public required SceneObject Logo { get; init; }
    public required LoadBar LoadBar { get; init; }
    public required SceneObject UpdateWindow { get; init; }
    public required SceneObject MaintenanceWindow { get; init; }
    public required Text MaintenanceText { get; init; }
    public required SceneObject ReconnectPanel { get; init; }
    public required Button ReconnectButton { get; init; }
    public DebugConsoleView? Console { get; init; }

    /// <summary>Sorting order of the host's own canvas; the game's canvases sort below it.</summary>
    public const int HostCanvasOrder = 100;

    /// <summary>
    /// Builds the scene in the current world, the loading screen with <paramref name="art"/> (plain colour without).
    /// Throws <see cref="SettingsException"/> for unknown modes.
    /// </summary>
    public static BootScene Build(HostSettings settings, Font? font, LoadingArt? art = null)
    {
        var ui = SceneObject.CreateUI("UIRoot");
        var canvas = ui.AddComponent<Canvas>();
        // Above the game's canvases: the loading screen covers the game until the scripts hide it, and the
        // windows and the reconnect panel come up over whatever the game shows.
        canvas.SortingOrder = HostCanvasOrder;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.DontDestroyOnLoad();

        var loading = BuildLoading(ui.Transform, font, art ?? new LoadingArt(), out var logo, out var loadBar);

        // The canvas the scripts put particle effects on, above the loading screen.
        var particles = SceneObject.CreateUI("UIParticleCanvas", ui.Transform);
        Stretch(particles.RectTransform!);
        var particleCanvas = particles.AddComponent<Canvas>();
        particleCanvas.SortingOrder = 20;

        var update = Window("UpdateWindow", ui.Transform, font, "A new version is available.\nPlease update the game from the store.", "Update", out _, out _);
        var maintenance = Window("ServerFixWindow", ui.Transform, font, "", "Retry", out var maintenanceText, out _);
        var reconnect = Window("CommonTips", ui.Transform, font, "Connection failed.\nPlease check your network and try again.", "Reconnect", out _, out var reconnectButton);

        var bootObject = new SceneObject("GameEntry");
        bootObject.SetActive(false); // settings go in before the boot object wakes
        var entry = bootObject.AddComponent<GameEntry>();
        Apply(settings, entry);
        entry.uiLoadBar = loading;
        entry.uiLogo = logo;
        entry.UiLoading = loadBar;
        entry.uiParticleCanvas = particleCanvas;
        entry.UpdateWindow = update;
        entry.serverFixedWindow = maintenance;
        entry.serverFixedTips = maintenanceText;
        entry.commonTipsObj = reconnect;
        entry.reconnectBtn = reconnectButton;
        bootObject.SetActive(true);

        // The store bridge's component; the scripts reach it through StorePanelPurchaseManager.Instance.
        new SceneObject("Store").AddComponent<StorePanelPurchaseManager>();

        // Attribution starts on its first frame, once the boot object woke; it stays off outside release builds.
        var attribution = new SceneObject("AppsFlyer");
        attribution.AddComponent<AppsFlyerObjectScript>();
        attribution.AddComponent<AppsFlyerInit>();

        DebugConsoleView? console = entry.BuildMode == BuildMode.Release ? null : DebugConsoleView.Create(font);

        return new BootScene
        {
            Entry = entry,
            Canvas = canvas,
            LoadingRoot = loading,
            Logo = logo,
            LoadBar = loadBar,
            UpdateWindow = update,
            MaintenanceWindow = maintenance,
            MaintenanceText = maintenanceText,
            ReconnectPanel = reconnect,
            ReconnectButton = reconnectButton,
            Console = console,
        };
    }

    /// <summary>Copies the boot settings onto the boot object.</summary>
    public static void Apply(HostSettings settings, GameEntry entry)
    {
        var boot = settings.Boot;
        entry.BuildMode = ParseEnum<BuildMode>(boot.BuildMode, "boot.buildMode");
        entry.gateWayMode = ParseEnum<GateWayMode>(boot.GateWayMode, "boot.gateWayMode");
        entry.ResourceServerMode = ParseEnum<ResourceServer>(boot.ResourceServerMode, "boot.resourceServerMode");
        entry.ForceUpdateCatalogSubAssetGroupList = [.. boot.ForceUpdateCatalogSubAssetGroupList];
        entry.m_editorOpenTA = boot.EditorOpenTA;
        entry.storePageUrl = settings.StorePageUrl;
        entry.localResourceServerUrl = settings.LocalResourceServer;
        entry.gatewayEndpoints = settings.Gateway;
        GameUtility.ScramblingKeys = settings.ScriptArchive;
        HttpWebRequestManager.TimeoutSeconds = settings.Gateway.TimeoutSeconds > 0
            ? settings.Gateway.TimeoutSeconds
            : throw new SettingsException($"gateway.timeoutSeconds is {settings.Gateway.TimeoutSeconds}; expected a positive number of seconds");
        TrustRoots.ExtraRoot = LoadTrustRoot(settings.DevelopmentTrustRoot);
        ApplyLimits(settings.Limits);
    }

    /// <summary>The development trust root named in the settings, or null when none is named.</summary>
    private static X509Certificate2? LoadTrustRoot(string path)
    {
        if (path.Length == 0) return null;
        try
        {
            return TrustRoots.Load(path);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"developmentTrustRoot \"{path}\" is not a readable certificate file: {e.Message}", e);
        }
    }

    /// <summary>The size and time bounds on fetches, WebSocket messages and inflates whose caller sets none of its own.</summary>
    public static void ApplyLimits(LimitsSettings limits)
    {
        // Every value is checked before any is applied, so refused settings leave the previous bounds whole.
        var timeout = Positive(limits.FetchTimeoutSeconds, "limits.fetchTimeoutSeconds", "seconds");
        var fetchBytes = Positive(limits.MaxFetchBytes, "limits.maxFetchBytes", "bytes");
        var inflateBytes = Positive(limits.MaxDecompressedBytes, "limits.maxDecompressedBytes", "bytes");
        var bundleBytes = Positive(limits.MaxBundleInflatedBytes, "limits.maxBundleInflatedBytes", "bytes");
        var messageBytes = Positive(limits.MaxWebSocketMessageBytes, "limits.maxWebSocketMessageBytes", "bytes");
        Engine.Networking.WebRequest.DefaultTimeout = TimeSpan.FromSeconds(timeout);
        Engine.Networking.WebRequest.MaxBodyBytes = fetchBytes;
        LuaUtils.MaxDecompressedBytes = inflateBytes;
        Engine.Assets.Bundles.AssetBundle.MaxInflatedBytes = bundleBytes;
        Engine.Networking.WebSocketClient.MaxMessageBytes = messageBytes;
    }

    private static long Positive(long value, string name, string unit) =>
        value > 0 ? value : throw new SettingsException($"{name} is {value}; expected a positive number of {unit}");

    private static T ParseEnum<T>(string value, string name) where T : struct, Enum =>
        Enum.TryParse<T>(value, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw new SettingsException($"{name} is \"{value}\"; expected one of {string.Join(", ", Enum.GetNames<T>())}");

    private static SceneObject Window(string name, Transform parent, Font? font, string message, string buttonText, out Text text, out Button button)
    {
        var window = SceneObject.CreateUI(name, parent);
        Stretch(window.RectTransform!);
        window.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f); // blocks the pointer behind the window

        var box = Panel("Box", window.Transform, new Color(0.18f, 0.12f, 0.3f));
        var boxRect = box.RectTransform!;
        boxRect.AnchorMin = boxRect.AnchorMax = new Vector2(0.5f, 0.5f);
        boxRect.SizeDelta = new Vector2(640, 320);

        var label = Label("Text", box.Transform, message, font, 26, Color.White);
        Place(label, new Vector2(0, 40), new Vector2(580, 160));
        text = label.GetComponent<Text>()!;

        var buttonObject = SceneObject.CreateUI("Button", box.Transform);
        Place(buttonObject, new Vector2(0, -100), new Vector2(240, 64));
        var image = buttonObject.AddComponent<Image>();
        image.Color = new Color(0.95f, 0.7f, 0.15f);
        button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = Label("Label", buttonObject.Transform, buttonText, font, 28, new Color(0.2f, 0.1f, 0.05f));
        Stretch(caption.RectTransform!);

        window.SetActive(false);
        return window;
    }

    private static SceneObject Panel(string name, Transform parent, Color color)
    {
        var panel = SceneObject.CreateUI(name, parent);
        Stretch(panel.RectTransform!);
        panel.AddComponent<Image>().Color = color;
        return panel;
    }

    private static SceneObject Label(string name, Transform parent, string value, Font? font, int size, Color color)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return obj;
    }

    private static void Place(SceneObject obj, Vector2 position, Vector2 size)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
