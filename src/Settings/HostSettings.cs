using System.Text.Json.Serialization;

namespace Settings;

/// <summary>
/// Everything the host reads from its settings file. Sections grow with the host; unknown members are
/// ignored so older builds read newer files.
/// </summary>
public sealed class HostSettings
{
    public BootSettings Boot { get; set; } = new();

    /// <summary>The game's page in the platform's app store, opened by the store-update window.</summary>
    public string StorePageUrl { get; set; } = "https://play.google.com/store/apps/details?id=com.kavrogame.slots";

    public WindowSettings Window { get; set; } = new();

    /// <summary>Bundle server used when the boot settings choose the local resource server.</summary>
    public string LocalResourceServer { get; set; } = "http://127.0.0.1:12345/Android/";

    /// <summary>Where the gateway is asked.</summary>
    public GatewaySettings Gateway { get; set; } = new();

    /// <summary>
    /// A certificate file (PEM or DER) trusted as an extra root by every HTTPS client of the host, beside the
    /// system's roots; empty trusts the system's roots only. For development servers with their own authority.
    /// </summary>
    public string DevelopmentTrustRoot { get; set; } = "";

    public DevServerSettings DevServer { get; set; } = new();

    /// <summary>Scrambling keys of the script archive.</summary>
    public ScriptArchiveSettings ScriptArchive { get; set; } = new();

    /// <summary>Size and time bounds on what servers and content can make the host hold or wait for.</summary>
    public LimitsSettings Limits { get; set; } = new();

    /// <summary>Answers of the desktop stand-ins of the platform SDKs.</summary>
    public SdkSettings Sdk { get; set; } = new();

    /// <summary>Writable data folder; empty takes the user's application-data folder.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Read-only folder of shipped content; empty takes "package" beside the executable.</summary>
    public string PackageDir { get; set; } = "";
}

/// <summary>The boot object's settings.</summary>
public sealed class BootSettings
{
    public string BuildMode { get; set; } = "Development";
    public string GateWayMode { get; set; } = "Dev";
    public string ResourceServerMode { get; set; } = "Aws";
    public List<string> ForceUpdateCatalogSubAssetGroupList { get; set; } = [];
    public bool EditorOpenTA { get; set; }
}

public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Slots";
}

/// <summary>The development servers started inside the App: the bundle server and the gateway.</summary>
public sealed class DevServerSettings
{
    public bool Embedded { get; set; } = true;
    public int Port { get; set; } = 12345;

    /// <summary>
    /// Port of the embedded gateway, which sends the App to the embedded bundle server; the embedded game server
    /// ("/game") and talk server ("/talk") listen on it too, and the gateway's reply names them there.
    /// </summary>
    public int GatewayPort { get; set; } = 9898;

    /// <summary>Seconds between the embedded talk server's broadcast lines; 0 or less sends none.</summary>
    public int TalkBroadcastSeconds { get; set; } = 10;

    /// <summary>Content folder served; empty takes the sample content built beside the App.</summary>
    public string ContentDir { get; set; } = "";

    [JsonIgnore]
    public bool HasContentDir => ContentDir.Length > 0;
}
