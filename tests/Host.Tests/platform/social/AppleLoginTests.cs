/*
 * Checks what AppleLoginManager does with the answer to a sign-in. A success writes the name, id
 * and email preferences and then calls the window the login came from; a failure calls that
 * window's failure method and, for some codes, opens a tip. The route depends on the fromLogin
 * flag given at the start. Most tests go through AppleBed.SignIn, while those that need to act
 * between request and answer use Started and complete the call themselves.
 */
using Engine.Platform;
using Kavrogame;
using Sdk.AppleSignIn;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class AppleLoginTests : IDisposable
{
    private readonly AppleBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static AppleSignInResult Credential(string user = "u1", string? email = "e@x", AppleFullName? name = null) =>
        AppleSignInResult.Success(new AppleIdCredential(user, email, name));

    /// <summary>
    /// The first four parts are joined without separators, and a null or empty part counts as one
    /// blank. So null, "G", null, "F" gives " G F", four empty parts give four blanks, and the
    /// fifth part, "nick", is left out. With no name object at all the stored value is not touched.
    /// </summary>
    public static TheoryData<string, AppleFullName?, string> Names => new()
    {
        { "given and family", new AppleFullName(null, "G", null, "F"), " G F" },
        { "all four", new AppleFullName("Dr", "G", "M", "F", "nick"), "DrGMF" },
        { "empty parts are blanks", new AppleFullName("", "", "", ""), "    " },
        { "no full name keeps the old value", null, "old" },
    };

    [Theory, MemberData(nameof(Names))]
    public void A_success_stores_the_name_rule_id_and_email_and_deletes_the_facebook_id(string row, AppleFullName? name, string stored)
    {
        _ = row;
        // Both keys are filled beforehand, so the last row can prove that the old name is kept and
        // the check below that the Facebook id is really deleted.
        Prefs.SetString(AppleLoginManager.AppleUserNameKey, "old");
        Prefs.SetString("FaceBookUserId", "fb");

        _bed.SignIn(fromLogin: true, Credential("u1", null, name));

        Assert.Equal(stored, AppleBed.Pref("AppleUserName"));
        Assert.Equal(("u1", ""), (AppleBed.Pref("AppleUserId"), AppleBed.Pref("AppleUserEmail")));
        Assert.Equal("<none>", AppleBed.Pref("FaceBookUserId"));
        Assert.Equal("login:IOSGetInfo(u1)", _bed.Calls());
    }

    [Fact]
    public void A_user_id_with_quotes_and_lua_syntax_reaches_the_window_unchanged()
    {
        // Holds a quote, a closing long bracket and a newline, which would end a Lua string early
        // if the id were pasted into the chunk's text. It must arrive as a plain value.
        const string hostile = "a\"b']]\n\"); os.exit() --";
        _bed.SignIn(fromLogin: true, Credential(hostile));
        Assert.Equal("login:IOSGetInfo(" + hostile + ")", _bed.Calls());
        Assert.Equal(hostile, AppleBed.Pref("AppleUserId"));
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void From_the_settings_the_success_calls_the_settings_view_twice_without_a_value()
    {
        _bed.SignIn(fromLogin: false, Credential("u2"));
        // The order matters, and the missing parentheses show that neither call passes an
        // argument, unlike the login window, which gets the user id.
        Assert.Equal("setting:IOSsuccessCallback|setting:IOSGetInfo", _bed.Calls());
        Assert.Equal(("u2", "e@x"), (AppleBed.Pref("AppleUserId"), AppleBed.Pref("AppleUserEmail")));
    }

    /// <summary>
    /// Two independent choices make up the expected text. The origin picks the method:
    /// LoginfailedCallBack on the login view or FBfailedCallBack on the settings view. The code
    /// picks the tip: 1000, 1002, 1003 and 1004 have their own message, while 1001 and the unlisted
    /// 999 open none. So 1002 from the settings gives the settings failure, then the "invalid
    /// response" tip.
    /// </summary>
    public static TheoryData<string, int, bool, string> Errors => new()
    {
        { "1000 login", 1000, true, "login:LoginfailedCallBack|open:UICommonTip:Login Failed^Login your Apple account in the System Setting then Try again^OK" },
        { "1001 login", 1001, true, "login:LoginfailedCallBack" },
        { "1002 login", 1002, true, "login:LoginfailedCallBack|open:UICommonTip:Login Failed^The authorization request received an invalid response^OK" },
        { "1003 login", 1003, true, "login:LoginfailedCallBack|open:UICommonTip:Login Failed^The authorization request wasn't handled^OK" },
        { "1004 login", 1004, true, "login:LoginfailedCallBack|open:UICommonTip:Login Failed^The authorization attempt failed^OK" },
        { "999 login", 999, true, "login:LoginfailedCallBack" },
        { "1000 settings", 1000, false, "setting:FBfailedCallBack|open:UICommonTip:Login Failed^Login your Apple account in the System Setting then Try again^OK" },
        { "1001 settings", 1001, false, "setting:FBfailedCallBack" },
        { "1002 settings", 1002, false, "setting:FBfailedCallBack|open:UICommonTip:Login Failed^The authorization request received an invalid response^OK" },
        { "1003 settings", 1003, false, "setting:FBfailedCallBack|open:UICommonTip:Login Failed^The authorization request wasn't handled^OK" },
        { "1004 settings", 1004, false, "setting:FBfailedCallBack|open:UICommonTip:Login Failed^The authorization attempt failed^OK" },
        { "999 settings", 999, false, "setting:FBfailedCallBack" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void An_error_calls_the_origins_failure_then_opens_the_tip_of_its_code(string row, int code, bool fromLogin, string calls)
    {
        _ = row;
        _bed.SignIn(fromLogin, AppleSignInResult.Failure(code));
        Assert.Equal(calls, _bed.Calls());
        // A failed sign-in must leave no id behind, whatever its code.
        Assert.Equal("<none>", AppleBed.Pref("AppleUserId"));
    }

    [Fact]
    public void The_login_asks_for_name_and_email_without_nonce_or_state_and_nothing_arrives_before_the_pump()
    {
        // Started is used in place of SignIn because the request has to be inspected before it is
        // answered.
        var call = _bed.Started(fromLogin: true);
        Assert.Equal((AppleLoginOptions)3, call["options"]);
        Assert.Null(call["nonce"]);
        Assert.Null(call["state"]);
        call.Complete(Credential());
        // The answer is complete but no frame has run, so neither the scripts nor the preferences
        // may show it yet.
        Assert.Equal("", _bed.Calls());
        Assert.Equal("<none>", AppleBed.Pref("AppleUserId"));
        _bed.World.Step();
        Assert.Equal("login:IOSGetInfo(u1)", _bed.Calls());
    }

    [Fact]
    public void A_script_error_in_IOSGetInfo_is_logged_once_after_the_preferences_were_written()
    {
        _bed.Run("fail = 'window broke'");
        _bed.SignIn(fromLogin: true, Credential("u3"));
        var error = Assert.Single(_bed.Logs.Errors);
        // The log entry starts with the source of the chunk that failed, followed by the message
        // and the Lua traceback.
        Assert.StartsWith("[LuaException]\n" + "return function(userId)", error);
        Assert.Contains("window broke", error);
        Assert.Contains("traceback", error);
        // The id is there despite the error, so the preferences have to be written before the
        // script is called.
        Assert.Equal("u3", AppleBed.Pref("AppleUserId"));
    }

    [Fact]
    public void Without_an_environment_the_missing_function_is_logged_and_the_preferences_are_written()
    {
        // The login must start first, because Started runs a Lua chunk and needs the environment
        // that the next line disposes.
        var call = _bed.Started(fromLogin: true);
        _bed.Lua.Dispose(); // a restart is under way: no environment
        call.Complete(Credential("u4"));
        _bed.World.Step();
        var error = Assert.Single(_bed.Logs.Errors);
        Assert.StartsWith("[LuaException]", error);
        Assert.Contains("no Lua environment", error);
        Assert.Equal("u4", AppleBed.Pref("AppleUserId"));
    }

    [Fact]
    public void A_result_after_a_restart_meets_the_new_scripts_and_crashes_nothing()
    {
        var call = _bed.Started(fromLogin: false);
        _bed.Lua.Restart();
        // Counted after the restart, so errors logged by the restart itself are not mistaken for
        // those of the late result.
        var before = _bed.Logs.Errors.Count;
        call.Complete(AppleSignInResult.Failure(1004));
        _bed.World.Step();
        // The new scripts have no windows yet: both chunks are logged.
        var errors = _bed.Logs.Errors.Skip(before).ToArray();
        // The failure call and the tip are separate chunks: the first one failing must not keep
        // the second from running.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("[LuaException]\n" + "UIManager:GetInstance():GetWindow(UIWindowNames.UISetting).View:FBfailedCallBack()", errors[0]);
        Assert.StartsWith("[LuaException]\n" + "UIManager:GetInstance():OpenWindow(UIWindowNames.UICommonTip,nil,\"Login Failed^", errors[1]);
    }

    [Fact]
    public void Each_login_replaces_the_manager()
    {
        // Both logins are started in one chunk with no answer between them. The second creates its
        // own manager and overwrites the flag, so false remains.
        _bed.Run("CS.Kavrogame.AppleLoginManager.Login(true) CS.Kavrogame.AppleLoginManager.Login(false)");
        Assert.Equal(2, _bed.Sdk.ManagersCreated);
        Assert.False(AppleLoginManager.isFromLogin);
    }
}
