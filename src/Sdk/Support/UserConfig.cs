namespace Sdk.Support;

/// <summary>What the support service is told about the player.</summary>
public sealed record UserConfig(string? UserId, string? UserTags, string? CustomData);
