namespace Kavrogame;

/// <summary>The base of the platform implementations of <see cref="INotification"/>.</summary>
public abstract class NotificationBase : INotification
{
    public abstract void Init();

    public abstract void SendNotification(string identifier, string title, string subtitle, string body, bool repeats,
        int minute, int hour, int day, int month, int year);

    public abstract void OnApplicationPause(string notificationId);
}
