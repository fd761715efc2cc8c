namespace Sdk.Facebook;

/// <summary>A login's outcome: an error text (null or empty for a cancel) or the new session's token.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled, FacebookAccessToken? AccessToken, string RawResult)
{
    public static FacebookLoginResult Success(FacebookAccessToken token) => new(null, false, token, "{}");
    public static FacebookLoginResult Cancel(string? error = null) => new(error, true, null, "{\"cancelled\":true}");
    public static FacebookLoginResult Failure(string error) => new(error, false, null, "{}");
}
