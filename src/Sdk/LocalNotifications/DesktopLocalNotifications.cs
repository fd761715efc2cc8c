using Engine.Core;
using Sdk.Platform;

namespace Sdk.LocalNotifications;

/// <summary>
/// Desktop stand-in of the local-notification API: keeps the registered channels, holds the running-app handlers
/// (a test raises them with <see cref="RaiseReceived"/>) and gives the launching notification of the options.
/// Main thread.
/// </summary>
public sealed class DesktopLocalNotifications : DesktopSdk, ILocalNotifications
{
    public const string SdkName = "Notifications";
    public const string DefaultChannelOfLaunch = "default_channel";

    private readonly List<NotificationChannel> _channels = [];

    public DesktopLocalNotifications(World world, LocalNotificationsOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, 0) => Options = options ?? throw new ArgumentNullException(nameof(options));

    public LocalNotificationsOptions Options { get; }

    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public event Action<NotificationIntentData>? OnNotificationReceived;

    public int ReceivedHandlerCount => OnNotificationReceived?.GetInvocationList().Length ?? 0;

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels.Add(channel);
        Journal.Write(SdkName, "RegisterNotificationChannel", new("id", channel.Id), new("importance", (int)channel.Importance));
    }

    public NotificationIntentData? GetLastNotificationIntent() =>
        Options.LaunchNotificationId is { } id ? new NotificationIntentData(id, DefaultChannelOfLaunch) : null;

    public void RaiseReceived(NotificationIntentData data) => OnNotificationReceived?.Invoke(data);
}
