/*
 * Lets NotificationManager forward calls without naming a platform class after its Init, which
 * creates and initialises the implementation.
 */
namespace Kavrogame;

/// <summary>A platform's local notifications.</summary>
public interface INotification
{
    void Init();

    void SendNotification(string identifier, string title, string subtitle, string body, bool repeats,
        int minute, int hour, int day, int month, int year);

    void OnApplicationPause(string notificationId);
}
