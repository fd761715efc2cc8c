/*
 * Follows a Facebook login from the script call to the script handler. The login result arrives on
 * a worker thread and waits for a world step; after that a chain of three Graph queries runs, for
 * the user, the picture and the profile, each started by the answer to the one before. The user
 * record mUser fills up along the way, and the success handler comes last. The other tests break
 * the chain at one point and check which handler runs, what is logged and what stays in the
 * record.
 */
using Engine.Assets;
using Kavrogame.FBM;
using Sdk.Facebook;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class FacebookLoginTests : IDisposable
{
    private static readonly DateTime s_expiry = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly FacebookBed _bed = new();

    public FacebookLoginTests()
    {
        // The device zone is fixed to match the UTC expiry date, so the expected expire time does
        // not depend on the machine's zone.
        _bed.World.World.App.Device.LocalTimeZone = TimeZoneInfo.Utc;
        _bed.World.World.BindMainThread();
    }

    public void Dispose() => _bed.Dispose();

    private FBUser User => _bed.Manager.mUser;

    /// <summary>Starts a login from the script and answers it on an SDK worker thread.</summary>
    private void LoginAnswered(FacebookLoginResult result, int type = 1)
    {
        _bed.Run($"fb:FBLogin({type})");
        var login = _bed.Sdk.Pending.Next<FacebookLoginResult>("Login");
        // The permissions are compared in order and in full, so adding or moving one fails every
        // login test.
        Assert.Equal(new[] { "public_profile", "email", "gaming_user_picture" }, (string[])login["permissions"]!);
        login.CompleteOnWorker(result);
    }

    private void LoggedIn(string token = "tok-1") =>
        LoginAnswered(FacebookLoginResult.Success(new FacebookAccessToken(token, s_expiry)));

    /// <summary>
    /// Contains the default token of LoggedIn, so a profile query sent with another token is caught
    /// by the check in Graph.
    /// </summary>
    private const string ProfileQuery = "/me?scope=email&fields=id,name,email,picture,gender&access_token=tok-1";

    /// <summary>Answers the "me" query, then the picture and profile queries it starts.</summary>
    private void MeAnswered(string me, FacebookGraphResult picture, FacebookGraphResult profile)
    {
        // No step is needed in between: completing one answer runs its handler at once, and that
        // handler sends the next query.
        _bed.Graph("me?fields=name,id,email").Complete(FacebookGraphResult.Json(me));
        _bed.Graph("me/picture?type=med").Complete(picture);
        _bed.Graph(ProfileQuery).Complete(profile);
    }

    [Fact]
    public void A_full_reply_fills_the_record_in_order_then_the_url_then_calls_success_once_on_the_main_thread()
    {
        LoggedIn();
        Assert.Equal(0, _bed.Sdk.Pending.Count("GraphGet")); // the worker result moves to the main thread first
        _bed.Step();
        _bed.Graph("me?fields=name,id,email").Complete(FacebookGraphResult.Json("""{"name":"Ann","id":"42","email":"a@b.c"}"""));

        // The record is filled from the first answer alone; only the url is still missing, as it
        // comes with the profile.
        Assert.Equal(("42", "Ann", "a@b.c", "tok-1"), (User.userId, User.name, User.email, User.token));
        Assert.Equal(new DateTimeOffset(s_expiry).ToUnixTimeMilliseconds(), User.tokenExpireTime);
        Assert.Null(User.url);
        _bed.Graph("me/picture?type=med").Complete(FacebookGraphResult.Picture(new Texture2D(9, 9)));
        // The picture is saved in the data directory under the user's id, before the success
        // handler has been called.
        Assert.True(File.Exists(Path.Combine(_bed.World.DataDir, "42.jpg")));
        Assert.Equal("", _bed.Seen());
        _bed.Graph(ProfileQuery).Complete(FacebookGraphResult.Json("""{"id":"42","picture":{"data":{"url":"https://p/42"}}}"""));

        Assert.Equal("https://p/42", User.url);
        Assert.Equal("success", _bed.Seen());
        Assert.Equal(FBLoginType.Login, _bed.Manager.loginType);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void A_reply_without_email_gives_empty_text()
    {
        LoggedIn();
        _bed.Step();
        _bed.Graph("me?fields=name,id,email").Complete(FacebookGraphResult.Json("""{"name":"Ann","id":"42"}"""));
        // A missing email is not an error: it becomes empty text, while a missing id or name ends
        // the login.
        Assert.Equal("", User.email);
    }

    /// <summary>
    /// The error text decides: null or empty means cancel and leaves errorStr as it was, and any
    /// other text means failure and is copied into errorStr.
    /// </summary>
    public static TheoryData<string, FacebookLoginResult, string, string?> Outcomes => new()
    {
        { "empty error is a cancel, errorStr kept", FacebookLoginResult.Cancel(""), "cancel", "before" },
        { "null error is a cancel", FacebookLoginResult.Cancel(null), "cancel", "before" },
        { "error x is a failure", FacebookLoginResult.Failure("x"), "failed", "x" },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void A_login_without_a_user_is_a_cancel_or_a_failure_on_the_main_thread(string row, FacebookLoginResult result, string handler, string? errorStr)
    {
        _ = row;
        // A value set beforehand makes it visible whether the login result touched errorStr.
        _bed.Manager.errorStr = "before";
        LoginAnswered(result, type: 2);
        Assert.Equal("", _bed.Seen());
        _bed.Step();
        Assert.Equal(handler, _bed.Seen());
        Assert.Equal(errorStr, _bed.Manager.errorStr);
        // Type 2 stands for a login from the settings, and it is kept even when the login does not
        // succeed.
        Assert.Equal(FBLoginType.Setting, _bed.Manager.loginType);
        Assert.Equal(0, _bed.Sdk.Pending.Count("GraphGet"));
    }

    /// <summary>
    /// The flag tells whether one error is logged. A failed query ends without an entry, while an
    /// answer that arrives but lacks the id or the name logs one.
    /// </summary>
    public static TheoryData<string, FacebookGraphResult, bool> SilentEnds => new()
    {
        { "failed me query", FacebookGraphResult.Failed("boom"), false },
        { "reply without id", FacebookGraphResult.Json("""{"name":"Ann"}"""), true },
        { "reply without name", FacebookGraphResult.Json("""{"id":"42"}"""), true },
    };

    [Theory, MemberData(nameof(SilentEnds))]
    public void A_failed_or_incomplete_me_reply_calls_no_script_and_sends_no_picture_query(string row, FacebookGraphResult reply, bool logged)
    {
        _ = row;
        LoggedIn();
        _bed.Step();
        _bed.Graph("me?fields=name,id,email").Complete(reply);
        _bed.Step();
        Assert.Equal(0, _bed.Sdk.Pending.Count("GraphGet"));
        Assert.Equal("", _bed.Seen());
        // Holds for the row with only an id as well, so a partial answer must not leave a
        // half-filled record.
        Assert.Null(User.userId);
        Assert.Equal(logged ? 1 : 0, _bed.Logs.Errors.Count);
    }

    [Fact]
    public void A_failed_second_login_keeps_the_url_and_nulls_the_rest()
    {
        LoggedIn();
        _bed.Step();
        // The failed picture does not stop the chain; the profile query still follows and sets the
        // url to "U".
        MeAnswered("""{"name":"Ann","id":"42"}""", FacebookGraphResult.Failed("no"), FacebookGraphResult.Json("""{"picture":{"data":{"url":"U"}}}"""));
        _bed.Sdk.LogOut();

        LoginAnswered(FacebookLoginResult.Failure("second"));
        _bed.Step();

        // A failed login clears the record except for the url, which keeps the value of the first
        // login.
        Assert.Equal(("U", null, null, null, null, 0L), (User.url, User.userId, User.name, User.email, User.token, User.tokenExpireTime));
        Assert.Equal("success,failed", _bed.Seen());
    }

    [Fact]
    public void A_profile_reply_without_picture_data_ends_before_the_success_call_and_an_error_reply_still_calls_it()
    {
        LoggedIn();
        _bed.Step();
        // The reply is valid JSON but has no data object, so the chain stops there with no success
        // call.
        MeAnswered("""{"name":"Ann","id":"42"}""", FacebookGraphResult.Failed("no"), FacebookGraphResult.Json("""{"picture":{}}"""));
        Assert.Equal("", _bed.Seen());

        // Starts the query chain again without a new login, using the token already in hand. This
        // time the profile query fails outright, and success is called all the same.
        _bed.Run("fb:GetMyInfo()");
        MeAnswered("""{"name":"Ann","id":"42"}""", FacebookGraphResult.Failed("no"), FacebookGraphResult.Failed("down"));
        Assert.Equal("success", _bed.Seen());
    }

    [Fact]
    public void A_raising_success_handler_is_logged_once_with_its_traceback()
    {
        // Replaces the recording handler, so Seen would no longer show a success in this test.
        _bed.Run("fb:SetFBsuccessCallback(function() error('handler broke') end)");
        LoggedIn();
        _bed.Step();
        MeAnswered("""{"name":"Ann","id":"42"}""", FacebookGraphResult.Failed("no"), FacebookGraphResult.Failed("down"));

        var error = Assert.Single(_bed.Logs.Errors);
        Assert.Contains("handler broke", error);
        Assert.Contains("traceback", error);
        // The access token was part of the profile query, and it must not leak into the logged
        // error.
        Assert.DoesNotContain("tok-1", error);
    }

    [Fact]
    public void A_login_result_after_the_environment_was_disposed_crashes_nothing()
    {
        _bed.Run("fb:FBLogin(1)");
        var login = _bed.Sdk.Pending.Next<FacebookLoginResult>("Login");
        _bed.Lua.Dispose(); // a restart took the scripts that set the handlers

        // A cancel would call the script's handler, which went away with the environment; the
        // result must be dropped without an error.
        login.CompleteOnWorker(FacebookLoginResult.Cancel());
        _bed.Step();

        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void Init_twice_initialises_once_then_activates_the_app()
    {
        _bed.Run("fb:Init()");
        var init = _bed.Sdk.Pending.Next<bool>("Init");
        Assert.False(_bed.Manager.isInit);
        init.Complete(true);
        Assert.True(_bed.Manager.isInit);
        // Any value other than Login will do here; it makes visible that the second Init sets the
        // type back.
        _bed.Manager.loginType = FBLoginType.Mail;

        _bed.Run("fb:Init()");

        Assert.Equal(FBLoginType.Login, _bed.Manager.loginType);
        Assert.Equal(0, _bed.Sdk.Pending.Count("Init"));
        // One activation comes from the first Init once it completes and one from the second,
        // which skips the SDK's Init because isInit is already true.
        Assert.Equal(2, _bed.Sdk.Journal().Count(e => e.Call == "ActivateApp"));
    }

    [Fact]
    public void The_hide_handler_sets_the_time_scale_and_dispose_is_not_implemented()
    {
        _bed.Run("fb:Init()");
        // The SDK's Init is still unanswered here, so the hide handler has to be in place from the
        // moment Init is called.
        _bed.Sdk.RaiseHide(isGameShown: false);
        Assert.Equal(0, _bed.World.World.Time.TimeScale);
        _bed.Sdk.RaiseHide(isGameShown: true);
        Assert.Equal(1, _bed.World.World.Time.TimeScale);
        // The exception reaches the script as an error that pcall can catch, so scripts must not
        // rely on Dispose for clean-up.
        var error = (string)_bed.Run("local ok, e = pcall(function() fb:Dispose() end) return tostring(e)")!;
        Assert.Contains("not implemented", error);
    }
}
