namespace Sdk.LocalNotifications;

/// <summary>A notification channel as the app registers it; unset settings keep their zero value.</summary>
public sealed class NotificationChannel
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public Importance Importance { get; set; }
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }
    public long[]? VibrationPattern { get; set; }
    public int LockScreenVisibility { get; set; }
}
