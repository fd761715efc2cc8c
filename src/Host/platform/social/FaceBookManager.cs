using System.Globalization;
using Engine.Core;
using Sdk.Facebook;
using Sdk.Platform;

namespace Kavrogame.FBM;

/// <summary>
/// The scripts' adapter to the Facebook SDK, looked up in the world's <see cref="PlatformSdks"/> at every call.
/// Creating the instance does not initialise the SDK: the scripts call <see cref="Init"/> (a new operation; the
/// base's own empty <c>Init</c> is what <c>instance</c> runs). Main thread, except the SDK's login result, which
/// arrives on an SDK thread and moves to the main thread before a script handler runs. A script error in any
/// handler is logged once with its Lua traceback and goes no further.
/// </summary>
public sealed partial class FaceBookManager : Singleton<FaceBookManager>
{
    public string FBLog = "MyFbLog:";
    public Action? LoginfailedCallBack;
    public Action? LogincancelCallBack;
    public Action? FBsuccessCallback;
    public Action<string>? FBRefreshTokenCallback;
    public FBLoginType loginType;
    public string? errorStr;
    public FBUser mUser = new();
    public bool isInit;
    public Dictionary<string, string> fromData = [];

    private static readonly string[] s_readPermissions = ["public_profile", "email", "gaming_user_picture"];

    private static IFacebookSdk Sdk => PlatformSdks.Current.Get<IFacebookSdk>();

    public new void Init()
    {
        loginType = FBLoginType.Login;
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            isInit = true;
        }
        else
        {
            sdk.Init(InitCallback, OnHideGame);
        }
    }

    public override void Dispose() => throw new NotImplementedException("FaceBookManager.Dispose is not implemented");

    public void FBLogin(int type)
    {
        ClearUser();
        loginType = (FBLoginType)type;
        var world = World.Current;
        Sdk.LogInWithReadPermissions(s_readPermissions, result => AuthCallback(world, result));
    }

    public void FbLogOut(int type)
    {
        ClearUser();
        Sdk.LogOut();
    }

    public void GetMyInfo()
    {
        var sdk = Sdk;
        if (!sdk.IsLoggedIn) return;
        var world = World.Current;
        sdk.GraphGet("me?fields=name,id,email", result =>
        {
            if (string.IsNullOrEmpty(result.Error)) LoginSuccessCallBack(world, result);
        });
    }

    /// <exception cref="InvalidOperationException">Nobody is logged in.</exception>
    public string GetToken() =>
        Sdk.CurrentAccessToken?.TokenString ?? throw new InvalidOperationException("there is no current Facebook access token");

    public void SetLoginFailedCallBack(Action? callback) => LoginfailedCallBack = callback;

    public void SetLoginCancelCallBack(Action? callback) => LogincancelCallBack = callback;

    public void SetFBsuccessCallback(Action? callback) => FBsuccessCallback = callback;

    public void SetRefreshTokenCallback(Action<string>? callback) => FBRefreshTokenCallback = callback;

    /// <summary>Now (UTC) in milliseconds from the local-time epoch.</summary>
    public long GetCurTimeZoneTimeStamp() => TimeStamp(World.Current.App.Device.WallClock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Milliseconds, truncated toward zero, from the Unix epoch read on the device's local wall clock: both sides
    /// taken as plain date-times, so a zone ahead of UTC gives smaller values than Unix time.
    /// </summary>
    internal static long TimeStamp(DateTime utc)
    {
        var zone = World.Current.App.Device.LocalTimeZone;
        var localEpoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
        var ticks = DateTime.SpecifyKind(utc, DateTimeKind.Unspecified).Ticks - DateTime.SpecifyKind(localEpoch, DateTimeKind.Unspecified).Ticks;
        return ticks / TimeSpan.TicksPerMillisecond;
    }

    private void ClearUser()
    {
        mUser.userId = null;
        mUser.name = null;
        mUser.email = null;
        mUser.token = null;
        mUser.tokenExpireTime = 0;
    }

    private void InitCallback()
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) return;
        sdk.ActivateApp();
        isInit = true;
    }

    private static void OnHideGame(bool isGameShown) => World.Current.Time.TimeScale = isGameShown ? 1 : 0;

    // The login result arrives on an SDK thread.
    private void AuthCallback(World world, FacebookLoginResult result)
    {
        if (PlatformSdks.For(world).Get<IFacebookSdk>().IsLoggedIn) ScriptHandlers.OnMainThread(world, GetMyInfo);
        else if (string.IsNullOrEmpty(result.Error)) LoginCancelCallBack(world);
        else LoginFailedCallBack(world, result.Error);
    }

    private void LoginCancelCallBack(World world) => ScriptHandlers.OnMainThread(world, () => Call("LogincancelCallBack", LogincancelCallBack));

    private void LoginFailedCallBack(World world, string error)
    {
        errorStr = error;
        ScriptHandlers.OnMainThread(world, () => Call("LoginfailedCallBack", LoginfailedCallBack));
    }

    private void LoginSuccessCallBack(World world, FacebookGraphResult result)
    {
        string userId, name, email, token;
        long expires;
        try
        {
            var reply = result.ResultDictionary ?? throw new InvalidOperationException("the profile reply holds no members");
            userId = Text(reply, "id");
            name = Text(reply, "name");
            email = reply.ContainsKey("email") ? Text(reply, "email") : "";
            var current = PlatformSdks.For(world).Get<IFacebookSdk>().CurrentAccessToken
                ?? throw new InvalidOperationException("the login gave no access token");
            token = current.TokenString;
            expires = TimeStamp(current.ExpirationTime);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Logger.LogError($"{FBLog} the Facebook profile could not be read: {e.Message}");
            return;
        }
        mUser.userId = userId;
        mUser.name = name;
        mUser.email = email;
        mUser.token = token;
        mUser.tokenExpireTime = expires;
        ScriptHandlers.OnMainThread(world, () =>
        {
            var sdk = Sdk;
            sdk.GraphGet("me/picture?type=med", picture =>
            {
                if (string.IsNullOrEmpty(picture.Error) && picture.Texture is { } texture) SaveCachedPortrait(texture, userId);
            });
            sdk.GraphGet("/me?scope=email&fields=id,name,email,picture,gender&access_token=" + token, profile =>
            {
                if (string.IsNullOrEmpty(profile.Error) && !profile.Cancelled)
                {
                    if (profile.ResultDictionary?.GetValueOrDefault("picture") is not IReadOnlyDictionary<string, object?> picture
                        || picture.GetValueOrDefault("data") is not IReadOnlyDictionary<string, object?> data)
                        return;
                    mUser.url = data.GetValueOrDefault("url") as string;
                }
                Call("FBsuccessCallback", FBsuccessCallback);
            });
        });
    }

    private static string Text(IReadOnlyDictionary<string, object?> reply, string member) =>
        Convert.ToString(reply[member], CultureInfo.InvariantCulture) ?? "";

    /// <summary>Calls a script handler; its error is logged with the Lua traceback and goes no further.</summary>
    private void Call(string handler, Action? callback)
    {
        if (callback is null) return;
        Guard(handler, callback);
    }

    private void Guard(string handler, Action call) => ScriptHandlers.Guard(FBLog, handler, call);
}
