namespace Sdk.LocalNotifications;

/// <summary>The launch state of the desktop local-notification stand-in.</summary>
public sealed class LocalNotificationsOptions
{
    /// <summary>The id of the notification the app was started from; null for a normal start.</summary>
    public int? LaunchNotificationId { get; set; }
}
