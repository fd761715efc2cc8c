namespace Sdk.LocalNotifications;

/// <summary>How loudly a notification channel announces itself.</summary>
public enum Importance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}
