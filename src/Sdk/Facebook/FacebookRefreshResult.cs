namespace Sdk.Facebook;

/// <summary>A token refresh's outcome: the refreshed token, or none.</summary>
public sealed record FacebookRefreshResult(string? Error, FacebookAccessToken? AccessToken);
