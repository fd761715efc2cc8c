using Kavrogame.Zevor;
using Sdk.Platform;
using Sdk.Support;

namespace Kavrogame;

/// <summary>
/// Opens the support chat, tells the support service who the player is and keeps the unread count the scripts
/// poll. The SDK's initialised-callback and count reports come from its threads and only write the volatile
/// fields; nothing locks. A plain class whose <see cref="Instance"/> only constructs.
/// </summary>
public sealed class AIHelpManager
{
    public const string WelcomeMessage = "Welcome to Orvana!";

    private static AIHelpManager? s_instance;

    private IAIHelp? _initialiser;
    private Action<int>? _countReceiver;

    /// <summary>Kept for the scripts; the host never calls it.</summary>
    public Action<int>? OnMessageCountCallback;

    public volatile bool isAIHelpInit;
    public volatile int unreadMsgCount;

    public static AIHelpManager Instance => s_instance ??= new AIHelpManager();

    internal static void Reset() => s_instance = null;

    /// <summary>This build always uses the Android initialiser.</summary>
    public void Init()
    {
        _initialiser = new AIHelpAndroid();
        _initialiser.Init();
    }

    /// <summary>Type 1: bot page with the human-support button; 2: human support with the welcome message; else the default.</summary>
    public void ShowConversation(int type)
    {
        try
        {
            var builder = new ConversationConfigBuilder();
            if (type == 1) builder.SetAlwaysShowHumanSupportButtonInBotPage(true);
            else if (type == 2) builder.SetConversationIntent(ConversationIntent.HUMAN_SUPPORT).SetWelcomeMessage(WelcomeMessage);
            Sdk().Show(builder.Build());
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    public void SetUserInfo(string uid, string vip, string level) =>
        Sdk().UpdateUserInfo(new UserConfigBuilder().SetUserId(uid).SetUserTags(vip).SetCustomData("level:" + level).Build());

    /// <summary>Starts (again) the polling; every report goes to <see cref="OnMessageCountArrivedCallback"/>.</summary>
    public void GetUnreadMeassage() => Sdk().StartUnreadMessageCountPolling(_countReceiver ??= OnMessageCountArrivedCallback);

    public void OnMessageCountArrivedCallback(int msgCount) => unreadMsgCount = msgCount;

    private static ISupportChatSdk Sdk() => PlatformSdks.Current.Get<ISupportChatSdk>();
}
