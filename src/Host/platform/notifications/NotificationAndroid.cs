using Sdk.LocalNotifications;
using Sdk.Platform;

namespace Kavrogame;

/// <summary>
/// Android's local notifications: registers the default channel and reads whether a notification launched the
/// app. Nothing is scheduled on this platform, so sending and pausing do nothing.
/// </summary>
public sealed class NotificationAndroid : NotificationBase
{
    public const string ChannelId = "default_channel";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "For Generic notifications";

    private NotificationChannel? _defaultChannel;
    private NotificationIntentData? _launchIntent;
#pragma warning disable CS0169, IDE0044 // kept as the platform keeps it; nothing here sets it
    private int _notificationId;
#pragma warning restore CS0169, IDE0044

    public NotificationChannel? DefaultChannel => _defaultChannel;

    public override void Init()
    {
        var api = PlatformSdks.Current.Get<ILocalNotifications>();
        _defaultChannel = new NotificationChannel
        {
            Id = ChannelId,
            Name = ChannelName,
            Description = ChannelDescription,
            Importance = Importance.High,
        };
        api.RegisterNotificationChannel(_defaultChannel);
        // A notification that arrives while the game runs changes nothing in the host.
        api.OnNotificationReceived += _ => { };
        _launchIntent = api.GetLastNotificationIntent();
        if (_launchIntent is null) return;
        NotificationManager.Instance.EnterGameByNotification = true;
        NotificationManager.Instance.Title = _launchIntent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void SendNotification(string identifier, string title, string subtitle, string body, bool repeats,
        int minute, int hour, int day, int month, int year)
    {
    }

    public override void OnApplicationPause(string notificationId)
    {
    }
}
