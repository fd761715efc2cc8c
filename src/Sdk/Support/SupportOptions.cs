namespace Sdk.Support;

/// <summary>The answers of the desktop support stand-in in auto mode.</summary>
public sealed class SupportOptions
{
    /// <summary>Unread messages waiting at start.</summary>
    public int UnreadCount { get; set; } = 2;

    /// <summary>Seconds of real time between two unread-count reports.</summary>
    public double PollSeconds { get; set; } = 2;

    public int LatencyMs { get; set; } = 300;
}
