/*
 * Checks the Facebook manager from the side of the Lua scripts: sharing, invites, app events,
 * token refresh and the members scripts may reach. Scripts run through the bed and append what
 * their callbacks receive to a Lua table named seen, which the test reads back. SDK calls wait in
 * a pending list until the test takes them by name and completes them with a chosen result. The
 * last test compares the registered member names with the expected lists and probes some names
 * from Lua.
 */
using System.Reflection;
using Kavrogame.FBM;
using LuaBinding;
using Sdk.Facebook;
using Sdk.Platform;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class FacebookSocialTests : IDisposable
{
    private readonly FacebookBed _bed = new();

    public FacebookSocialTests() => _bed.World.World.BindMainThread();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The prefixes tell which callback ran. Lua raises when nil is joined with .., so the id and
    /// the error must arrive as text even when the SDK gave null; the boolean needs tostring for
    /// the same reason.
    /// </summary>
    private const string Share = """
        fb:FBShareLink("https://game/a", "T", "D", "https://game/p.png",
            function(id) seen[#seen + 1] = "shared:" .. id end,
            function(cancel, err) seen[#seen + 1] = "failed:" .. tostring(cancel) .. ":" .. err end)
        """;

    /// <summary>
    /// An empty error counts as success, like null. An error wins over a post id: "bad" with "p-2"
    /// gives "failed:false:bad".
    /// </summary>
    public static TheoryData<string, FacebookShareResult, string> ShareRows => new()
    {
        { "post id", new FacebookShareResult(null, false, "p-1", "{}"), "shared:p-1" },
        { "no post id gives empty text", new FacebookShareResult("", false, null, "{}"), "shared:" },
        { "cancelled", new FacebookShareResult(null, true, null, "{}"), "failed:true:" },
        { "error", new FacebookShareResult("bad", false, "p-2", "{}"), "failed:false:bad" },
    };

    [Theory, MemberData(nameof(ShareRows))]
    public void Share_outcomes_reach_one_of_the_two_handlers(string row, FacebookShareResult result, string seen)
    {
        _ = row;
        _bed.Run(Share);
        var call = _bed.Sdk.Pending.Next<FacebookShareResult>("ShareLink");
        Assert.Equal(new Uri("https://game/a"), call["contentUrl"]);
        Assert.Equal(new Uri("https://game/p.png"), call["photoUrl"]);
        call.Complete(result);
        Assert.Equal(seen, _bed.Seen());
    }

    /// <summary>
    /// The address is parsed before the SDK is asked, so the error reaches the script and no share
    /// is left pending.
    /// </summary>
    [Fact]
    public void An_invalid_share_address_raises_to_the_script()
    {
        var error = (string)_bed.Run("local ok, e = pcall(function() fb:FBShareLink('not a uri', 'T', 'D', 'https://p', nil, nil) end) return tostring(e)")!;
        Assert.Contains("URI", error);
        Assert.Equal(0, _bed.Sdk.Pending.Count("ShareLink"));
    }

    /// <summary>
    /// A null in the last column means the call must raise. "1,,2" has two commas and so gives
    /// three parts, the middle one empty.
    /// </summary>
    public static TheoryData<string, string, string[]?> InviteRows => new()
    {
        { "three ids", """{"request":"1","to":"1,2,3"}""", ["1", "2", "3"] },
        { "empty parts kept", """{"to":"1,,2"}""", ["1", "", "2"] },
        { "no to", """{"request":"1"}""", null },
        { "to not text", """{"to":[1]}""", null },
        { "no json", "cancelled", null },
    };

    [Theory, MemberData(nameof(InviteRows))]
    public void Invite_results_split_at_every_comma_or_raise_to_the_script(string row, string info, string[]? ids)
    {
        _ = row;
        _bed.Lua.SetGlobal("info", info);
        // The list is a .NET object, indexed from 0 to Count - 1, and is copied into a Lua table
        // counted from 1 because table.concat needs one. Joining with | keeps empty parts visible:
        // "1,,2" comes back as "1||2".
        var result = _bed.Lua.DoString("""
            local ok, list = pcall(function() return fb:InviteInfoToArry(info) end)
            if not ok then return "error: " .. tostring(list) end
            local t = {} for i = 0, list.Count - 1 do t[#t + 1] = list[i] end
            return table.concat(t, "|")
            """).Single();
        if (ids is null) Assert.StartsWith("error: ", (string)result!);
        else Assert.Equal(string.Join("|", ids), result);
    }

    /// <summary>
    /// The request is completed as cancelled with no recipients, and the script still gets the JSON
    /// text unchanged. Judging the content is left to the script.
    /// </summary>
    [Fact]
    public void An_invite_hands_the_raw_result_on_whatever_it_holds()
    {
        _bed.Run("fb:FBInvite('come', function(raw) seen[#seen + 1] = raw end)");
        var call = _bed.Sdk.Pending.Next<FacebookAppRequestResult>("AppRequest");
        Assert.Equal("come", call["message"]);
        Assert.Null(call["to"]);
        call.Complete(new FacebookAppRequestResult(null, true, """{"cancelled":true}"""));
        Assert.Equal("""{"cancelled":true}""", _bed.Seen());
    }

    [Fact]
    public void App_events_and_purchases_carry_the_parameters_as_typed()
    {
        _bed.Run("""
            fb:LogCompletedTutorialEvent("intro", false)
            fb:LogAchieveLevelEvent("7")
            fb:LogPurchasedEvent(3, "coins", "pack1", "USD", 1.99)
            """);
        // The filter drops other journal calls and keeps the order, so indexes 0, 1 and 2 match
        // the three script lines.
        var events = _bed.Sdk.Journal().Where(e => e.Call is "LogAppEvent" or "LogPurchase").ToArray();
        Assert.Equal(3, events.Length);
        Assert.Equal("fb_mobile_tutorial_completion", events[0]["logEvent"]);
        Assert.Null(events[0]["valueToSum"]);
        var tutorial = (Dictionary<string, object>)events[0]["parameters"]!;
        // The Lua false arrives as the number 0. The type check after it holds the value to int,
        // so a bool or a long would fail.
        Assert.Equal(("intro", 0), (tutorial["fb_content_id"], tutorial["fb_success"]));
        Assert.IsType<int>(tutorial["fb_success"]);
        Assert.Equal("7", ((Dictionary<string, object>)events[1]["parameters"]!)["fb_level"]);
        // Lua passes 1.99 as a double, and the SDK receives it as a float, hence the 1.99f.
        Assert.Equal(1.99f, events[2]["amount"]);
        Assert.Equal("USD", events[2]["currency"]);
        var purchase = (Dictionary<string, object>)events[2]["parameters"]!;
        Assert.Equal(new object[] { 3, "coins", "pack1", "USD" },
            new[] { "fb_num_items", "fb_content_type", "fb_content_id", "fb_currency" }.Select(k => purchase[k]));
    }

    /// <summary>
    /// Walks through three states: not logged in, a refresh that returns no token, and one that
    /// returns "new".
    /// </summary>
    [Fact]
    public void A_refresh_hands_the_new_token_and_one_without_a_token_reaches_nothing()
    {
        _bed.Run("fb:RefreshToken() fb:SetRefreshTokenCallback(function(t) seen[#seen + 1] = t end)");
        Assert.Equal(0, _bed.Sdk.Pending.Count("RefreshCurrentAccessToken")); // not logged in: nothing asked
        _bed.Run("fb:FBLogin(1)");
        _bed.Sdk.Pending.Next<FacebookLoginResult>("Login").Complete(FacebookLoginResult.Success(new FacebookAccessToken("old", DateTime.UtcNow)));
        // Two refreshes are queued and completed in turn. The first has neither an error nor a
        // token and must not call the callback, so "new" is the sole text seen.
        _bed.Run("fb:RefreshToken() fb:RefreshToken()");
        _bed.Sdk.Pending.Next<FacebookRefreshResult>("RefreshCurrentAccessToken").Complete(new FacebookRefreshResult(null, null));
        _bed.Sdk.Pending.Next<FacebookRefreshResult>("RefreshCurrentAccessToken")
            .Complete(new FacebookRefreshResult(null, new FacebookAccessToken("new", DateTime.UtcNow)));
        Assert.Equal("new", _bed.Seen());
        Assert.Equal("new", _bed.Run("return fb:GetToken()"));
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        // Both sides are sorted because the registered names come from a HashSet, which has no
        // promised order. An extra name fails the comparison just as a missing one does.
        Assert.Equal(SocialLuaRegistration.FaceBookManagerMembers.Order(), Registered(typeof(FaceBookManager)));
        Assert.Equal(SocialLuaRegistration.FBUserMembers.Order(), Registered(typeof(FBUser)));
        // Reading an unregistered member raises, which pcall turns into false. A name joins the
        // list only if it could be read, so an empty result means that all the probed names are
        // hidden.
        var hidden = (string)_bed.Run("""
            local t = {}
            for _, n in ipairs({ "fromData", "FBsuccessCallback", "LoginfailedCallBack", "LogincancelCallBack", "FBRefreshTokenCallback", "AuthCallback" }) do
                if pcall(function() return fb[n] end) then t[#t + 1] = n end
            end
            return table.concat(t, ",")
            """)!;
        Assert.Equal("", hidden);
        Assert.Equal(4, Convert.ToInt32(_bed.Run("fb:FBLogin(4) return fb.loginType")));
        Assert.Equal("MyFbLog:", _bed.Run("return CS.Kavrogame.FBM.FaceBookManager.instance.FBLog"));
        Assert.Equal("u", _bed.Run("local u = CS.Kavrogame.FBM.FBUser() u.userId = 'u' return u.userId"));
    }

    private static IEnumerable<string> Registered(Type type)
    {
        // Reaches a non-public method and then a property by their names in text. Renaming either
        // one still compiles and breaks this helper at run time. The variable called field holds
        // that method.
        var field = typeof(LuaTypes).GetMethod("GetRegistration", BindingFlags.NonPublic | BindingFlags.Static)!;
        var registration = field.Invoke(null, [type])!;
        var members = (HashSet<string>)registration.GetType().GetProperty("Members")!.GetValue(registration)!;
        return members.Order();
    }
}
