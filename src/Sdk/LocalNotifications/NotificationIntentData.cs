namespace Sdk.LocalNotifications;

/// <summary>A shown notification: its integer id and channel.</summary>
public sealed record NotificationIntentData(int Id, string Channel);
