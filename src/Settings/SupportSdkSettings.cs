namespace Settings;

/// <summary>The game's support account and the desktop support stand-in's answers.</summary>
public sealed class SupportSdkSettings
{
    /// <summary>The support account's app key; never logged, journaled as "***".</summary>
    public string AppKey { get; set; } = "DESKTOP_app_0123456789abcdef0123456789abcdef";

    public string Domain { get; set; } = "support.desktop.invalid";

    public string AndroidAppId { get; set; } = "desktop_platform_00000000-0000-4000-8000-000000000001";

    public string IosAppId { get; set; } = "desktop_platform_00000000-0000-4000-8000-000000000002";

    /// <summary>Unread messages waiting at start.</summary>
    public int UnreadCount { get; set; } = 2;

    /// <summary>Seconds between two unread-count reports.</summary>
    public double PollSeconds { get; set; } = 2;
}
