using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Sdk.DebugConsole;
using Sdk.Platform;
using Sdk.Push;
using Sdk.Support;

namespace Kavrogame;

/// <summary>The options page of the debug console; registered on the first frame unless the build is a release.</summary>
public sealed class DebugOptions : IDebugOptionsPage
{
    private static DebugOptions? s_registered;

    public string Title => "Game";

    /// <summary>Registers the options page with the debug console, except in release builds.</summary>
    public static void OnStartup()
    {
        if (GameEntry.Instance is not { } entry || entry.BuildMode == BuildMode.Release) return;
        s_registered ??= new DebugOptions();
        DebugConsole.Register(s_registered); // registering twice adds nothing
    }

    /// <summary>Forgets the registration (a new world starts without options).</summary>
    internal static void Reset() => s_registered = null;

    public IEnumerable<DebugOption> Options =>
    [
        new("Restart game", () => GameEntry.Instance?.RestartGame()),
        new("Show maintenance window", () => GameEntry.Instance?.ShowServerFixWindow("Maintenance test from the debug console.")),
        new("Show store-update window", () => GameEntry.Instance?.ShowUpdateWindow()),
        new("Clear persistent cache", ClearPersistentCache),
        new("Clear preferences", () => Prefs.DeleteAll()),
        // The service stand-ins' own events, where the desktop stand-ins are installed.
        new("Raise push message", RaisePushMessage),
        new("Add support message", () => (PlatformSdks.Current.Find<ISupportChatSdk>() as DesktopSupportChatSdk)?.AddMessage()),
    ];

    /// <summary>Raises a message on a worker thread, where the push SDK raises its events.</summary>
    private static void RaisePushMessage()
    {
        if (PlatformSdks.Current.Find<IPushMessagingSdk>() is DesktopPushMessagingSdk push) Task.Run(() => push.RaiseMessage());
    }

    private static void ClearPersistentCache()
    {
        var cache = Path.Combine(World.Current.App.PersistentDataPath, "ZevorCachingV2");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        Engine.Diagnostics.Log.Info($"cleared {cache}");
    }

    internal static bool IsRegistered => s_registered is not null && DebugConsole.IsRegistered(s_registered);

    internal static SceneObject? ConsoleObject => DebugConsole.Current?.SceneObject;
}
