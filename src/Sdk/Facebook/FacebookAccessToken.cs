namespace Sdk.Facebook;

/// <summary>An access token: its text (a secret: never logged) and when it expires (UTC).</summary>
public sealed record FacebookAccessToken(string TokenString, DateTime ExpirationTime)
{
    public override string ToString() => $"FacebookAccessToken(***, expires {ExpirationTime:O})";
}
