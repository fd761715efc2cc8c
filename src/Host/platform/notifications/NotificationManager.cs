namespace Kavrogame;

/// <summary>
/// The scripts' facade of local notifications: whether a notification launched the app, and its id. Main thread.
/// A plain class whose <see cref="Instance"/> only constructs.
/// </summary>
public sealed class NotificationManager
{
    private static NotificationManager? s_instance;

    private INotification? _notification;

    public bool EnterGameByNotification;

    /// <summary>The launching notification's integer id as decimal text (not its title); null without one.</summary>
    public string? Title;

    public static NotificationManager Instance => s_instance ??= new NotificationManager();

    internal static void Reset() => s_instance = null;

    public void Init()
    {
        _notification = new NotificationAndroid();
        _notification.Init();
    }

    /// <exception cref="InvalidOperationException">Called before <see cref="Init"/>.</exception>
    public void SendNotification(string identifier, string title, string subtitle, string body, bool repeats,
        int minute, int hour, int day, int month, int year) =>
        Implementation(nameof(SendNotification)).SendNotification(identifier, title, subtitle, body, repeats, minute, hour, day, month, year);

    /// <exception cref="InvalidOperationException">Called before <see cref="Init"/>.</exception>
    public void OnApplicationPause(string notificationId) => Implementation(nameof(OnApplicationPause)).OnApplicationPause(notificationId);

    private INotification Implementation(string operation) =>
        _notification ?? throw new InvalidOperationException($"NotificationManager.{operation} was called before NotificationManager.Init");
}
