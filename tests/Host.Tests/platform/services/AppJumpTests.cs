/*
 * Tests how AppJumpManager finds a partner id handed over by an Android intent or launch URL, and
 * how it opens the partner app or its store page. The desktop Android bridge is set up through
 * Options, and names put in Raising make the matching bridge call throw. Results are read from the
 * return value, the AppleUserId preference, the log and the opened URLs. LiveObjects must be back
 * at 0 after a call, including the failing ones, so bridge objects may not leak on an error path.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Kavrogame;
using Sdk.Android;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class AppJumpTests : IDisposable
{
    private const string Begin = "@@@@@@@@@@@@@@@@@@@@Begin get Android PexoUid";
    private const string Partner = "invalid.desktop.partner";

    private readonly ServicesBed _bed = new();

    /// <summary>
    /// Preferences outlast a single test, so they are cleared before and after; a leftover id would
    /// otherwise look like one stored by the code under test.
    /// </summary>
    public AppJumpTests() => Prefs.DeleteAll();

    public void Dispose()
    {
        Prefs.DeleteAll();
        _bed.Dispose();
    }

    private DesktopAndroidBridge Android => _bed.Sdks.Android;

    /// <summary>
    /// Keeps plain log lines and leaves out warnings and errors, so the tests can compare the list
    /// exactly.
    /// </summary>
    private string[] InfoLines() => [.. _bed.Logs.Of(LogType.Log)];

    private string[] Urls() => [.. _bed.World.Urls.Opened.Select(u => u.ToString())];

    /// <summary>
    /// Tells a missing key from a stored empty string, which GetString alone might not show.
    /// </summary>
    private static string Stored() => Prefs.HasKey("AppleUserId") ? Prefs.GetString("AppleUserId") : "<none>";

    private static string At(int count, string text) => new string('@', count) + text;

    /// <summary>
    /// The id is the value in the second piece between &amp; signs, whatever its key. For
    /// "a&amp;k=v=w" that piece is "k=v=w", and cutting it at = gives k, v and w, of which v is the
    /// id. An empty value, a missing = or a missing second piece gives null.
    /// </summary>
    public static TheoryData<string, string, string?> Texts => new()
    {
        { "uid in the second field", "a=1&uid=77", "77" },
        { "one field", "uid=77", null },
        { "second field without =", "a&b", null },
        { "an empty id is none", "a&k=", null },
        { "the piece before a second =", "a&k=v=w", "v" },
        { "no key", "a&=v", "v" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void The_hand_over_text_gives_its_id_stores_it_and_logs_the_four_lines(string row, string text, string? id)
    {
        _ = row;
        Android.Options.IntentAction = AndroidOptions.ActionSend;
        Android.Options.IntentType = "101Pexo";
        Android.Options.IntentText = text;

        Assert.Equal(id, AppJumpManager.GetPexoUid());

        Assert.Equal(id ?? "<none>", Stored());
        // Without an id the log stops after the URL line and nothing is stored. With one, two more
        // lines follow that repeat it.
        string[] lines = id is null
            ? [Begin, At(18, "URL:" + text)]
            : [Begin, At(18, "URL:" + text), At(18, "Pexo uid:" + id), "Get Message From 101 :" + id];
        Assert.Equal(lines, InfoLines());
        Assert.Equal(0, Android.LiveObjects);
    }

    /// <summary>
    /// The intent text carries id 1 and the launch URL id 2, so the result tells which source was
    /// used. The text wins when both the action and the type match; otherwise the URL is parsed.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string, string?> Sources => new()
    {
        // action, type, text, launch URL → id
        { "a send intent of the hand-over type", AndroidOptions.ActionSend, "101Pexo", "x&u=1", "q&u=2", "1" },
        { "another type parses the URL", AndroidOptions.ActionSend, "text/plain", "x&u=1", "q&u=2", "2" },
        { "no type parses the URL", AndroidOptions.ActionSend, null, "x&u=1", "q&u=2", "2" },
        { "another action parses the URL", AndroidOptions.ActionMain, "101Pexo", "x&u=1", "q&u=2", "2" },
        { "a normal start", AndroidOptions.ActionMain, null, null, "", null },
    };

    [Theory, MemberData(nameof(Sources))]
    public void The_id_comes_from_the_intent_of_the_right_type_else_the_launch_url(
        string row, string action, string? type, string? text, string url, string? id)
    {
        _ = row;
        Android.Options.IntentAction = action;
        Android.Options.IntentType = type;
        Android.Options.IntentText = text;
        Android.Options.LaunchUrl = url;
        Assert.Equal(id, AppJumpManager.GetPexoUid());
        Assert.Equal(id ?? "<none>", Stored());
        Assert.Equal(0, Android.LiveObjects);
    }

    /// <summary>
    /// Each name is one step of reading the intent. A failure at any of them ends the whole lookup.
    /// </summary>
    [Theory]
    [InlineData("currentActivity")]
    [InlineData("getIntent")]
    [InlineData("getType")]
    [InlineData("ACTION_SEND")]
    [InlineData("getStringExtra")]
    public void A_raising_intent_read_gives_no_id_even_with_one_in_the_url(string raising)
    {
        // Stored beforehand to show that a failed lookup leaves an earlier id untouched.
        Prefs.SetString("AppleUserId", "kept");
        Android.Options.IntentType = "101Pexo";
        Android.Options.IntentAction = AndroidOptions.ActionSend;
        Android.Options.IntentText = "a&u=1";
        // This URL holds a valid id, so the null result proves that an exception does not lead on
        // to the URL, unlike an intent of another type.
        Android.Options.LaunchUrl = "q&u=2";
        Android.Raising.Add(raising);

        Assert.Null(AppJumpManager.GetPexoUid());
        Assert.Equal("kept", Stored());
        Assert.Equal(0, Android.LiveObjects);
        Assert.Empty(_bed.Logs.Errors);
    }

    /// <summary>
    /// Being installed is not enough: the second row has the partner package but no launch intent,
    /// and so ends at the store page like a missing app.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string[]> Launches => new()
    {
        // installed, launchable → started packages, opened URLs
        { "not installed", [], [], [], ["https://store.desktop.invalid/store/apps/details?id=" + Partner] },
        { "installed without a launch intent", [Partner], [], [], ["https://store.desktop.invalid/store/apps/details?id=" + Partner] },
        { "installed among others", ["a.b", Partner], [Partner], [Partner], [] },
    };

    [Theory, MemberData(nameof(Launches))]
    public void OpenPexo_starts_the_installed_partner_or_opens_its_store_page(
        string row, string[] installed, string[] launchable, string[] started, string[] urls)
    {
        _ = row;
        Android.Options.InstalledPackages = [.. installed];
        Android.Options.LaunchablePackages = [.. launchable];
        _bed.Run("CS.Kavrogame.AppJumpManager.OpenPexo()");
        Assert.Equal(started, Android.Started);
        Assert.Equal(urls, Urls());
        Assert.Equal(0, Android.LiveObjects);
    }

    [Theory]
    [InlineData("getPackageManager")]
    [InlineData("get")]
    [InlineData("packageName")]
    [InlineData("getLaunchIntentForPackage")]
    [InlineData("startActivity")]
    public void A_raising_launch_falls_back_to_the_store_page_and_releases_everything(string raising)
    {
        // The partner is installed and launchable, so the launch would succeed but for the raising
        // call. Even a failure in startActivity, the last step, must open the store page exactly
        // once.
        Android.Options.InstalledPackages = [Partner];
        Android.Options.LaunchablePackages = [Partner];
        Android.Raising.Add(raising);
        AppJumpManager.OpenPexo();
        Assert.Single(Urls());
        Assert.Equal(0, Android.LiveObjects);
    }

    [Fact]
    public void The_store_page_uses_the_partner_settings()
    {
        _bed.World.World.Services.Set(new Settings.AndroidSdkSettings { PartnerPackage = "p.q", StoreWebHost = "s.invalid" });
        // The argument tells whether the launch worked: true opens nothing, false opens the store
        // page built from the configured host and package.
        AppJumpManager.OpenPexoCallback(true);
        Assert.Empty(Urls());
        AppJumpManager.OpenPexoCallback(false);
        Assert.Equal(["https://s.invalid/store/apps/details?id=p.q"], Urls());
    }
}
