namespace Sdk.Support;

/// <summary>The support chat SDK as the bridge uses it. The initialised-callback and the count reports come from SDK threads.</summary>
public interface ISupportChatSdk
{
    void Initialize(string domain, string appKey, string appId);

    void SetOnInitializedCallback(Action callback);

    void Show(ConversationConfig config);

    void UpdateUserInfo(UserConfig config);

    /// <summary>Starts (or restarts) the unread-message-count polling; the one receiver gets each report.</summary>
    void StartUnreadMessageCountPolling(Action<int> callback);
}
