namespace Kavrogame.Zevor;

/// <summary>The base of the platform initialisers of the support chat SDK.</summary>
public abstract class AIHelpBase : IAIHelp
{
    public abstract void Init();

    /// <summary>Initialises the SDK with the account's key, domain and this platform's app id, then asks to hear when it is ready.</summary>
    protected static void Initialize(string appId)
    {
        var account = SupportAccount.Current;
        var sdk = Sdk.Platform.PlatformSdks.Current.Get<Sdk.Support.ISupportChatSdk>();
        sdk.Initialize(account.Domain, account.AppKey, appId);
        sdk.SetOnInitializedCallback(() => AIHelpManager.Instance.isAIHelpInit = true);
    }
}
