/*
 * Runs the Facebook manager against the desktop SDK in auto mode, where the SDK answers by itself
 * from the options. Both tests log in first and step the world until the script reports success.
 * They then read the results from the manager, the data folder, the journal file and Lua globals.
 */
using System.Text.Json;
using Sdk.Facebook;
using Sdk.Platform;

namespace Host.Tests.platform.social;

/// <summary>The auto-mode stand-in through the bridge, results on the next frame (latency 0).</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FacebookStandInTests : IDisposable
{
    /// <summary>
    /// These values decide the expected answers: friends 2 and 3 fill the friend list and the
    /// invite, and id 9 has no picture.
    /// </summary>
    private readonly FacebookBed _bed = new(SdkMode.Auto, new FacebookOptions
    {
        LatencyMs = 0,
        Friends = [new("2", "Bo"), new("3", "Cy")],
        NoPictureIds = ["9"],
    });

    public FacebookStandInTests() => _bed.World.World.BindMainThread();

    public void Dispose() => _bed.Dispose();

    private void StepUntil(Func<bool> done)
    {
        _bed.World.StepUntil(done); // the login answer comes from a worker thread
        // Turns a wait that ended without its condition into a failure here, before later
        // assertions can mislead.
        Assert.True(done());
    }

    [Fact]
    public void A_login_fills_the_test_identity_and_journals_queries_without_the_token()
    {
        _bed.Run("fb:Init() fb:FBLogin(1)");
        StepUntil(() => _bed.Seen() == "success");
        var user = _bed.Manager.mUser;
        Assert.Equal(("1000001", "Desktop Tester", "desktop.tester@desktop.invalid"), (user.userId, user.name, user.email));
        Assert.StartsWith(DesktopFacebookSdk.PictureHost, user.url);
        Assert.True(_bed.Manager.isInit);
        // Login itself fetches the portrait and caches it under the user id.
        Assert.True(File.Exists(Path.Combine(_bed.World.DataDir, "1000001.jpg")));
        var lines = File.ReadAllText(Path.Combine(_bed.World.DataDir, "sdk", "journal.jsonl"));
        // The journal must show the token masked as ***, and the real token may appear neither
        // there nor in the log messages.
        Assert.Contains("access_token=***", lines);
        Assert.DoesNotContain(user.token!, lines);
        Assert.DoesNotContain(user.token!, string.Join("\n", _bed.Logs.Messages.Select(m => m.Message)));
    }

    [Fact]
    public void Friends_invites_pictures_and_unknown_queries_answer_from_the_options()
    {
        _bed.Run("fb:FBLogin(1)");
        StepUntil(() => _bed.Seen() == "success");
        // The callbacks store their results in Lua globals. With a latency of 0, one step is
        // enough to answer all four requests.
        _bed.Run("""
            fb:GetFBFriendInGame(function(raw) friends = raw end)
            fb:FBInvite("hi", function(raw) invite = raw end)
            fb:DownloadFBPortrait(fb:GetToken(), "9", 0, function(ok) none = ok end)
            fb:DownloadFBPortrait(fb:GetToken(), "2", 0, function(ok) some = ok end)
            """);
        _bed.Step();

        using var friends = JsonDocument.Parse((string)_bed.Run("return friends")!);
        var data = friends.RootElement.GetProperty("data");
        Assert.Equal(["2", "3"], data.EnumerateArray().Select(f => f.GetProperty("id").GetString()));
        Assert.StartsWith(DesktopFacebookSdk.PictureHost, data[0].GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
        Assert.Equal("""{"request":"1","to":"2,3"}""", _bed.Run("return invite"));
        // Id 9 is listed in NoPictureIds and answers false; id 2 is not, and answers true.
        Assert.Equal((false, true), ((bool)_bed.Run("return none")!, (bool)_bed.Run("return some")!));

        string? raw = null;
        // Asks the SDK directly, without the manager. An unknown query still answers, with an
        // error text.
        _bed.Sdk.GraphGet("me/likes", r => raw = r.Error);
        _bed.Step();
        Assert.Equal("unsupported query", raw);
    }
}
