namespace Sdk.Facebook;

/// <summary>
/// The Facebook SDK as the bridge uses it. Calls come from any thread. The login result arrives on an SDK worker
/// thread; initialisation completion, Graph, share, app-request and refresh results on the main thread.
/// </summary>
public interface IFacebookSdk
{
    /// <summary>Initialises the SDK (no auth response); <paramref name="onHideUnity"/> gets whether the game is shown.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    bool IsInitialized { get; }

    void ActivateApp();

    bool IsLoggedIn { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

    /// <summary>A Graph GET query; <paramref name="formData"/> is copied at the call.</summary>
    void GraphGet(string query, Action<FacebookGraphResult> callback, IReadOnlyDictionary<string, string>? formData = null);

    void LogOut();

    void ShareLink(Uri? contentUrl, string? contentTitle, string? contentDescription, Uri? photoUrl, Action<FacebookShareResult> callback);

    void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<object>? filters, IReadOnlyList<string>? excludeIds,
        int? maxRecipients, string? data, string? title, Action<FacebookAppRequestResult> callback);

    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);

    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters);

    void RefreshCurrentAccessToken(Action<FacebookRefreshResult> callback);

    /// <summary>The current access token; null when nobody is logged in.</summary>
    FacebookAccessToken? CurrentAccessToken { get; }
}
