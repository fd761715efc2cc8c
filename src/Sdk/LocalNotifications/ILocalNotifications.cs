namespace Sdk.LocalNotifications;

/// <summary>The platform's local-notification API as the notification bridge uses it.</summary>
public interface ILocalNotifications
{
    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Notifications that arrive while the app runs.</summary>
    event Action<NotificationIntentData> OnNotificationReceived;

    /// <summary>The notification whose tap launched the app; null when it was not launched from one.</summary>
    NotificationIntentData? GetLastNotificationIntent();
}
