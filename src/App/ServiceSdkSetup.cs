using Engine.Core;
using Kavrogame;
using Sdk.Analytics;
using Sdk.Android;
using Sdk.Attribution;
using Sdk.LocalNotifications;
using Sdk.Platform;
using Sdk.Push;
using Sdk.Support;
using Settings;

namespace App;

/// <summary>
/// Puts the push, notification, support, attribution and Android-bridge stand-ins into a world, with the launch
/// state of the command line, and the accounts of the settings where the bridges read them. Runs before the boot
/// scene is built, because the boot object's wake already reads the hand-over and starts the push check.
/// </summary>
internal static class ServiceSdkSetup
{
    public static void Install(World world, SdkSettings settings, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        // Three tests, because Enum.TryParse also accepts numbers. An undefined one such as "999"
        // parses but fails IsDefined, and a defined one written as digits is caught by
        // int.TryParse. Case matters, so "available" does not match Available.
        if (!Enum.TryParse<DependencyStatus>(settings.Push.DependencyStatus, ignoreCase: false, out var status)
            || !Enum.IsDefined(status) || int.TryParse(settings.Push.DependencyStatus, out _))
            throw new SettingsException($"sdk.push.dependencyStatus must name a dependency status, such as Available (found \"{settings.Push.DependencyStatus}\")");
        // Zero is refused here too, unlike the latency, whose range PlatformSdkSetup.Install
        // checks.
        if (settings.Support.PollSeconds <= 0)
            throw new SettingsException($"sdk.support.pollSeconds must be positive (found {settings.Support.PollSeconds})");

        // Comes after the checks, so a rejected setting throws while the earlier bridge state is
        // still untouched.
        ServiceBridges.ResetForNewWorld();
        // Default is static, not held by the world, so each install sets its id again from this
        // world's data folder.
        AnalyticsService.Default.DistinctId = AnalyticsDistinctId.LoadOrCreate(world.App.PersistentDataPath);
        // These three sections are registered whole, while the options below take only selected
        // values from them.
        world.Services.Set(settings.Support);
        world.Services.Set(settings.Attribution);
        world.Services.Set(settings.Android);

        var sdks = PlatformSdks.For(world);
        sdks.Set<IPushMessagingSdk>(new DesktopPushMessagingSdk(world, new PushOptions
        {
            DependencyStatus = status,
            Folder = sdks.Folder,
            LatencyMs = settings.LatencyMs,
        }));
        sdks.Set<ILocalNotifications>(new DesktopLocalNotifications(world, new LocalNotificationsOptions
        {
            LaunchNotificationId = options.LaunchNotification,
        }));
        sdks.Set<ISupportChatSdk>(new DesktopSupportChatSdk(world, new SupportOptions
        {
            UnreadCount = settings.Support.UnreadCount,
            PollSeconds = settings.Support.PollSeconds,
            LatencyMs = settings.LatencyMs,
        }));
        sdks.Set<IAttributionSdk>(new DesktopAttributionSdk(world, new AttributionOptions
        {
            ConversionData = settings.Attribution.ConversionData,
            ConversionFails = settings.Attribution.ConversionFails,
        }));
        sdks.Set<IAndroidBridge>(new DesktopAndroidBridge(world, Android(settings.Android, options)));
    }

    /// <summary>
    /// Without a launch intent on the command line the action falls back to ActionMain and the URL
    /// to an empty string, while type and text may stay null. The package lists are copied from the
    /// settings.
    /// </summary>
    internal static AndroidOptions Android(AndroidSdkSettings settings, AppOptions options) => new()
    {
        IntentAction = options.IntentAction ?? AndroidOptions.ActionMain,
        IntentType = options.IntentType,
        IntentText = options.IntentText,
        LaunchUrl = options.LaunchUrl ?? "",
        InstalledPackages = [.. settings.InstalledPackages],
        LaunchablePackages = [.. settings.LaunchablePackages],
    };
}
