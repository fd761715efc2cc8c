using LuaBinding;

namespace Kavrogame.FBM;

/// <summary>
/// Exposes the social sign-in bridges. The Facebook bridge's handler fields and form map stay hidden: the scripts
/// hand their functions over through the setters and the operations. Sign in with Apple is reached by reflection.
/// </summary>
public static class SocialLuaRegistration
{
    public static readonly string[] FaceBookManagerMembers =
    [
        LuaTypes.Constructor, "GetInstance", "instance",
        "Init", "Dispose", "FBLogin", "FbLogOut", "GetMyInfo", "GetToken", "RefreshToken", "GetFriendsInfo", "GetFBFriendInGame",
        "FBInvite", "InviteInfoToArry", "FBShareLink", "DownloadFBPortrait", "DownloadFBPortraitByUrl", "SaveTextureToFile",
        "GetTextureFromFile", "GetCurTimeZoneTimeStamp", "LogCompletedTutorialEvent", "LogAchieveLevelEvent", "LogPurchasedEvent",
        "SetLoginFailedCallBack", "SetLoginCancelCallBack", "SetFBsuccessCallback", "SetRefreshTokenCallback",
        "FBLog", "loginType", "errorStr", "mUser", "isInit",
    ];

    public static readonly string[] FBUserMembers = [LuaTypes.Constructor, "userId", "name", "email", "token", "url", "tokenExpireTime"];

    public static void Register()
    {
        // The field loginType reads as its number; the scripts pass numbers in.
        LuaTypes.Register<FBLoginType>();
        LuaTypes.Register<FBUser>(FBUserMembers);
        LuaTypes.Register<FaceBookManager>(FaceBookManagerMembers);
        LuaTypes.RegisterAllPublic<AppleLoginManager>();
    }
}
