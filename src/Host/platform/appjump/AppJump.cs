using Sdk.Android;
using Sdk.Platform;

namespace Kavrogame;

/// <summary>
/// The platform side of the partner-app hand-over and launch, through the engine's Android bridge. Every Java
/// object taken is released on every path. Main thread.
/// </summary>
public static class AppJump
{
    public const string HandOverType = "101Pexo";

    /// <summary>Whether a package of that id is installed.</summary>
    public static bool IsInstall(string packageId)
    {
        var bridge = Bridge();
        using var activity = bridge.GetCurrentActivity();
        using var packageManager = activity.Call<IJavaObject>("getPackageManager");
        using var packages = packageManager.Call<IJavaObject>("getInstalledPackages", 0);
        var count = packages.Call<int>("size");
        for (var i = 0; i < count; i++)
        {
            using var package = packages.Call<IJavaObject>("get", i);
            if (package.Get<string>("packageName") == packageId) return true;
        }
        return false;
    }

    /// <summary>Starts the installed package's launch intent (callback true); false in every other case, a failed call included.</summary>
    public static void OpenAndorid(string packageId, Action<bool> callback)
    {
        bool started;
        try { started = IsInstall(packageId) && StartLaunchIntent(packageId); }
        catch (Exception e)
        {
            Logger.LogWarning($"the partner app could not be started: {e.Message}");
            started = false;
        }
        callback(started);
    }

    /// <summary>Android: <see cref="OpenAndorid"/>; the iOS URL is not used.</summary>
    public static void jump(string packageId, string iosUrl, Action<bool> callback) => OpenAndorid(packageId, callback);

    /// <summary>
    /// The handed-over id: the intent's text for a send intent of the hand-over type, else the launch URL;
    /// the second "&amp;" field's piece after its first "=". A failed intent read gives none, whatever the URL
    /// holds; so does an empty id. Never raises.
    /// </summary>
    public static string? GetPexoUid()
    {
        Logger.Log(new string('@', 20) + "Begin get Android PexoUid");
        string? text;
        try
        {
            var bridge = Bridge();
            text = bridge.AbsoluteUrl;
            using var activity = bridge.GetCurrentActivity();
            using var intent = activity.Call<IJavaObject?>("getIntent");
            var action = intent?.Call<string?>("getAction");
            var type = intent?.Call<string?>("getType");
            if (intent is not null && type is not null && action == bridge.GetIntentConstant("ACTION_SEND") && type == HandOverType)
                text = intent.Call<string?>("getStringExtra", bridge.GetIntentConstant("EXTRA_TEXT"));
        }
        catch (Exception e)
        {
            Logger.LogWarning($"the launch intent could not be read: {e.Message}");
            return null;
        }
        return ParsePexoUid(text);
    }

    /// <summary>The hand-over text's id, with its log lines; null for none.</summary>
    public static string? ParsePexoUid(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        Logger.Log(new string('@', 18) + "URL:" + text);
        var fields = text.Split('&');
        if (fields.Length < 2) return null;
        var pieces = fields[1].Split('=');
        if (pieces.Length < 2) return null;
        var id = pieces[1];
        // An empty id is none: stored, it would overwrite a real "AppleUserId" with "".
        if (id.Length == 0) return null;
        Logger.Log(new string('@', 18) + "Pexo uid:" + id);
        return id;
    }

    private static bool StartLaunchIntent(string packageId)
    {
        using var activity = Bridge().GetCurrentActivity();
        using var packageManager = activity.Call<IJavaObject>("getPackageManager");
        using var launch = packageManager.Call<IJavaObject?>("getLaunchIntentForPackage", packageId);
        if (launch is null) return false;
        activity.Call("startActivity", launch);
        return true;
    }

    private static IAndroidBridge Bridge() => PlatformSdks.Current.Get<IAndroidBridge>();
}
