/*
 * Carries the scripts' token refresh, friend, invite, share and app-event requests to the Facebook
 * SDK. The token and friend calls return silently when nobody is logged in, so a script waiting
 * for their callback gets none; invites, shares and events go out without that check. SDK results
 * come back through lambdas that run the script callback inside Guard, which logs a script error
 * instead of letting it reach the SDK. An invite's raw result can then be given to
 * InviteInfoToArry to get the ids.
 */
using System.Text.Json;
using Sdk.Facebook;

namespace Kavrogame.FBM;

public sealed partial class FaceBookManager
{
    public void RefreshToken()
    {
        var sdk = Sdk;
        if (!sdk.IsLoggedIn) return;
        sdk.RefreshCurrentAccessToken(result =>
        {
            // The handler is read when the result arrives, so one set after the request still gets
            // the token; a result without a token is dropped silently.
            if (result.AccessToken is not { } token || FBRefreshTokenCallback is not { } handler) return;
            Guard("FBRefreshTokenCallback", () => handler(token.TokenString));
        });
    }

    public void GetFriendsInfo()
    {
        var sdk = Sdk;
        if (!sdk.IsLoggedIn) return;
        sdk.GraphGet("friends?access_token={" + (sdk.CurrentAccessToken?.TokenString ?? "") + "}", _ => { });
    }

    public void GetFBFriendInGame(OnGotFBFriendInGame callback)
    {
        var sdk = Sdk;
        if (!sdk.IsLoggedIn) return;
        sdk.GraphGet("me/friends?fields=id,name,picture", result =>
        {
            if (callback is not null) Guard("OnGotFBFriendInGame", () => callback(result.RawResult));
        });
    }

    public void FBInvite(string message, OnFBInvitedSucceed callback) =>
        Sdk.AppRequest(message, null, null, null, null, null, null, result =>
        {
            if (callback is not null) Guard("OnFBInvitedSucceed", () => callback(result.RawResult));
        });

    /// <summary>The text of member "to" of a JSON object, split at every "," (empty parts kept).</summary>
    /// <exception cref="ArgumentException">The text is no JSON object with a text "to".</exception>
    public List<string> InviteInfoToArry(string info)
    {
        // For example, {"to":"12,,34"} gives "12", "" and "34", and an empty "to" gives a list
        // with one empty string, not an empty list.
        ArgumentNullException.ThrowIfNull(info);
        try
        {
            using var doc = JsonDocument.Parse(info);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("to", out var to)
                && to.ValueKind == JsonValueKind.String)
                return [.. to.GetString()!.Split(',')];
        }
        catch (JsonException) { }
        // Malformed JSON, a non-object root and a missing or non-text "to" all end here, so
        // callers handle one exception type for bad text.
        throw new ArgumentException("the invite result is no JSON object with a text member \"to\"", nameof(info));
    }

    /// <exception cref="UriFormatException">An address is no valid URI.</exception>
    public void FBShareLink(string uri, string contentTitle, string contentDesc, string picUri,
        OnFBShareLinkSucced succeed, OnFBShareLinkFaild failed) =>
        FBShareLink(new Uri(uri), contentTitle, contentDesc, new Uri(picUri), succeed, failed);

    public void FBShareLink(Uri uri, string contentTitle, string contentDesc, Uri picUri,
        OnFBShareLinkSucced succeed, OnFBShareLinkFaild failed) =>
        Sdk.ShareLink(uri, contentTitle, contentDesc, picUri, result => OnShared(result, succeed, failed));

    private void OnShared(FacebookShareResult result, OnFBShareLinkSucced? succeed, OnFBShareLinkFaild? failed)
    {
        // Cancellation or an error text decides failure before the post id is looked at; a success
        // without a post id still reports success, with "".
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            if (failed is not null) Guard("OnFBShareLinkFaild", () => failed(result.Cancelled, result.Error ?? ""));
        }
        else if (succeed is not null)
        {
            Guard("OnFBShareLinkSucced", () => succeed(string.IsNullOrEmpty(result.PostId) ? "" : result.PostId));
        }
    }

    public void LogCompletedTutorialEvent(string contentId, bool success) =>
        Sdk.LogAppEvent("fb_mobile_tutorial_completion", null, new Dictionary<string, object>
        {
            ["fb_content_id"] = contentId,
            ["fb_success"] = success ? 1 : 0,
        });

    public void LogAchieveLevelEvent(string level) =>
        Sdk.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level });

    /// <summary>
    /// The price is narrowed to float, which keeps about seven significant digits: 16777217 would
    /// be sent as 16777216.
    /// </summary>
    public void LogPurchasedEvent(int numItems, string contentType, string contentId, string currency, double price) =>
        Sdk.LogPurchase((float)price, currency, new Dictionary<string, object>
        {
            ["fb_num_items"] = numItems,
            ["fb_content_type"] = contentType,
            ["fb_content_id"] = contentId,
            ["fb_currency"] = currency,
        });
}
