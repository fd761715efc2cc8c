using LuaBinding;

namespace Kavrogame;

/// <summary>
/// Exposes the push, notification, support, attribution, rewarded-ad and store bridges with the members the
/// scripts use; the partner-app hand-over and the store's listener are reached by reflection, as the scripts name them.
/// </summary>
public static class ServicesLuaRegistration
{
    public static readonly string[] FirebaseManagerMembers =
    [
        "Instance", "Init", "AddTopic", "RemoveTopic", "OnTokenReceived", "OnMessageReceived",
        "isReady", "userToken", "isOpenAppByNotification",
    ];

    public static readonly string[] NotificationManagerMembers =
        ["Instance", "Init", "SendNotification", "OnApplicationPause", "EnterGameByNotification", "Title"];

    public static readonly string[] AIHelpManagerMembers =
    [
        "Instance", "Init", "ShowConversation", "SetUserInfo", "GetUnreadMeassage", "OnMessageCountArrivedCallback",
        "OnMessageCountCallback", "isAIHelpInit", "unreadMsgCount",
    ];

    public static readonly string[] AppsFlyerManagerMembers = ["Instance", "Init", "TrackAFEvent", "GetConversionData", "SetAdditionalData"];

    public static readonly string[] AdMobManagerMembers =
    [
        "Instance", "Init", "CreatRewardAd", "StartLoadReward", "ShowRewardAd",
        "OnInitSuccess", "OnAdPlayed", "OnAdLoaded", "OnRewardedAdHidden", "OnReceiveReward",
    ];

    public static void Register()
    {
        LuaTypes.Register<FirebaseManager>(FirebaseManagerMembers);
        LuaTypes.Register<NotificationManager>(NotificationManagerMembers);
        LuaTypes.Register<AIHelpManager>(AIHelpManagerMembers);
        LuaTypes.Register<AppsFlyerManager>(AppsFlyerManagerMembers);
        LuaTypes.RegisterAllPublic(typeof(AppJumpManager));
        LuaTypes.Register<AdMobManager>(AdMobManagerMembers);
        LuaTypes.RegisterAllPublic<StorePanelPurchaseManager>();
        LuaTypes.Register<Sdk.Store.PurchaseFailureReason>();
        // Read-only: the sample shows the stored id the hand-over (or Sign in with Apple) wrote.
        LuaTypes.Register(typeof(Engine.Platform.Prefs), "HasKey", "GetString");
    }
}
