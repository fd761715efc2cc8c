using Engine.Platform;
using LuaBinding;
using Sdk.AppleSignIn;
using Sdk.Platform;

namespace Kavrogame;

/// <summary>
/// Signs the player in with Sign in with Apple, stores the user id, name and e-mail address as preferences and
/// hands the outcome to the scripts' login or settings window through fixed Lua chunks; the one value passed on,
/// the user id, goes in as an argument, never as source text. The plug-in is looked up in the world's
/// <see cref="PlatformSdks"/>. Results arrive only from the per-frame pump, on the main thread.
/// </summary>
public sealed class AppleLoginManager : ComponentSingleton<AppleLoginManager>
{
    public const string AppleUserIdKey = "AppleUserId";
    public const string AppleUserNameKey = "AppleUserName";
    public const string AppleUserEmail = "AppleUserEmail";

    /// <summary>The Facebook id preference, which a successful Apple sign-in removes.</summary>
    private const string FaceBookUserIdKey = "FaceBookUserId";

    private const string IOSGetInfoChunk =
        "return function(userId) UIManager:GetInstance():GetWindow(UIWindowNames.UIAccountLogin).View:IOSGetInfo(userId) end";
    private const string SettingSuccessChunk = "UIManager:GetInstance():GetWindow(UIWindowNames.UISetting).View:IOSsuccessCallback()";
    private const string SettingGetInfoChunk = "UIManager:GetInstance():GetWindow(UIWindowNames.UISetting).View:IOSGetInfo()";
    private const string LoginFailedChunk = "UIManager:GetInstance():GetWindow(UIWindowNames.UIAccountLogin).View:LoginfailedCallBack()";
    private const string SettingFailedChunk = "UIManager:GetInstance():GetWindow(UIWindowNames.UISetting).View:FBfailedCallBack()";

    public static bool isFromLogin;

    private IAppleAuthManager? _appleAuthManager;
    private Action<AppleIdCredential>? _successHandler;
    private Action<AppleSignInError>? _errorHandler;

    /// <exception cref="PlatformNotSupportedException">The platform has no Sign in with Apple; nothing is stored.</exception>
    public static void Login(bool IsFromLogin)
    {
        isFromLogin = IsFromLogin;
        var sdk = PlatformSdks.Current.Get<IAppleSignInSdk>();
        if (!sdk.IsCurrentPlatformSupported) throw new PlatformNotSupportedException("Sign in with Apple is not supported on this platform");
        Instance._appleAuthManager = sdk.CreateManager(new AppleSignInPayloadDeserializer());
        Instance.SignInWithAppleButtonPressed();
    }

    public void SignInWithAppleButtonPressed() => Instance.SignInWithApple();

    private void SignInWithApple()
    {
        _successHandler ??= OnSignInSucceeded;
        _errorHandler ??= OnSignInFailed;
        _appleAuthManager?.LoginWithAppleId(
            new AppleLoginArgs(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, null, null), _successHandler, _errorHandler);
    }

    protected override void Update() => Instance._appleAuthManager?.Update();

    private static void OnSignInSucceeded(AppleIdCredential credential)
    {
        var userId = credential.User ?? "";
        var email = string.IsNullOrEmpty(credential.Email) ? "" : credential.Email;
        if (credential.FullName is { } name)
            Prefs.SetString(AppleUserNameKey, Part(name.NamePrefix) + Part(name.GivenName) + Part(name.MiddleName) + Part(name.FamilyName));
        Prefs.SetString(AppleUserIdKey, userId);
        Prefs.SetString(AppleUserEmail, email);
        Prefs.DeleteKey(FaceBookUserIdKey);
        var lua = LuaManager.Instance;
        if (isFromLogin)
        {
            CallIOSGetInfo(lua, userId);
            return;
        }
        lua.SafeDoString(SettingSuccessChunk);
        lua.SafeDoString(SettingGetInfoChunk);
    }

    private static string Part(string? part) => string.IsNullOrEmpty(part) ? " " : part;

    /// <summary>
    /// Calls the login window's <c>IOSGetInfo</c> with the user id as a Lua string argument. Errors (also no function,
    /// when no environment exists during a restart) are logged as <see cref="LuaManager.SafeDoString"/> logs them.
    /// </summary>
    private static void CallIOSGetInfo(LuaManager lua, string userId)
    {
        var callerStack = Environment.StackTrace;
        try
        {
            if (lua.DoString(IOSGetInfoChunk, "AppleLoginManager").FirstOrDefault() is not LuaFunction call)
                throw new InvalidOperationException("the chunk gave no function: no Lua environment is running");
            using (call) call.Call(userId);
        }
        catch (Exception e)
        {
            LuaManager.LogScriptError(IOSGetInfoChunk, e, callerStack);
        }
    }

    private static void OnSignInFailed(AppleSignInError error)
    {
        var code = error.AuthorizationErrorCode;
        var lua = LuaManager.Instance;
        lua.SafeDoString(isFromLogin ? LoginFailedChunk : SettingFailedChunk);
        var tip = code switch
        {
            1000 => "Login your Apple account in the System Setting then Try again^",
            1002 => "The authorization request received an invalid response^",
            1003 => "The authorization request wasn't handled^",
            1004 => "The authorization attempt failed^",
            _ => null,
        };
        if (tip is null) return;
        // Only the fixed texts above go into the chunk, so it stays a plain Lua string literal.
        lua.SafeDoString("UIManager:GetInstance():OpenWindow(UIWindowNames.UICommonTip,nil," + "\"" + "Login Failed^" + tip + "OK" + "\"" + ")");
    }
}
