using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>The application's identity, folders, frame-rate target, screen and lifecycle events.</summary>
public sealed partial class ApplicationServices
{
    private readonly World _world;

    internal ApplicationServices(World world, WorldOptions options)
    {
        _world = world;
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        PackagePath = Path.GetFullPath(options.PackagePath);
        Directory.CreateDirectory(PersistentDataPath);
        Version = options.Version;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Dpi = options.Dpi;
        Device = new DeviceInfo(PersistentDataPath);
    }

    /// <summary>The device's identifier, kind, network reachability and time zone.</summary>
    public DeviceInfo Device { get; }

    /// <summary>The system clipboard; the window backend sets its own, without a window it is empty.</summary>
    public IClipboard Clipboard { get; set; } = NoWindowClipboard.Instance;

    /// <summary>Writable folder of the user's data.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only folder of the content shipped with the application.</summary>
    public string PackagePath { get; }

    public string Version { get; }

    /// <summary>The platform this build answers as.</summary>
    public string PlatformName { get; set; } = "Android";

    /// <summary>Frames per second the loop aims at; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public const int SleepTimeoutNeverSleep = -1;
    public const int SleepTimeoutSystemSetting = -2;

    /// <summary>Screen dimming timeout; <see cref="SleepTimeoutNeverSleep"/> keeps the screen on.</summary>
    public int SleepTimeout { get; set; } = SleepTimeoutSystemSetting;

    public bool MultiTouchEnabled { get; set; } = true;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public float Dpi { get; set; }

    /// <summary>The part of the screen not covered by notches or bars, in pixels (y up).</summary>
    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Opens addresses; replace with a <see cref="RecordingUrlOpener"/> in tests.</summary>
    public IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    public event Action? Quitting;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public void Quit() => _world.Loop.RequestQuit();

    public void SetFocus(World world, bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        world.Scene.BroadcastApplication(b => b.OnApplicationFocus(focused));
    }

    public void SetPaused(World world, bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        world.Scene.BroadcastApplication(b => b.OnApplicationPause(paused));
    }

    private bool _quitRaised;

    internal void RaiseQuitting(World world)
    {
        if (_quitRaised) return;
        _quitRaised = true;
        Guard.Run(Quitting);
        world.Scene.BroadcastApplication(static b => b.OnApplicationQuit());
    }
}
