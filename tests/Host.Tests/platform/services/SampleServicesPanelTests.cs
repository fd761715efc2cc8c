using System.Text;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Sdk.Push;
using Sdk.Support;

using TestSupport;

namespace Host.Tests.platform.services;

/// <summary>The sample game's services row on real Lua with the manual stand-ins, clicked through the pointer path.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SampleServicesPanelTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    /// <summary>
    /// Wiped here as well as in Dispose, because a leftover AppleUserId would change the
    /// ServicesInfo label.
    /// </summary>
    public SampleServicesPanelTests() => Prefs.DeleteAll();

    public void Dispose()
    {
        Prefs.DeleteAll();
        _bed.Dispose();
    }

    private void Show()
    {
        var lua = _bed.Lua;
        // The loader goes in before the require, which needs it to find the sample's scripts. The
        // step at the end gives the panel its first frame.
        lua.customLoader = SampleScripts.Loader();
        lua.OnInit();
        lua.SafeDoString("require('Services.ServicesPanel').Show()");
        _bed.World.Step();
    }

    private static Transform Panel => SceneObject.Find("ServicesRoot")!.Transform.Find("ServicesPanel")!;

    /// <summary>
    /// The path is relative to ServicesPanel. A wrong path or an object without Text ends in a null
    /// reference, not in an empty label.
    /// </summary>
    private static string Label(string path) => Panel.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    private static SceneObject Badge => Panel.Find("SupportButton/SupportBadge")!.SceneObject;

    private void Click(string path)
    {
        // The click goes through the pointer code, not straight to a handler, and the step lets
        // its effects show.
        UiPointer.Click(_bed.World.World, (RectTransform)Panel.Find(path)!);
        _bed.World.Step();
    }

    /// <summary>
    /// Blocks until the worker has finished, so the event has been raised before the test goes on
    /// to step the world.
    /// </summary>
    private static void OnWorker(Action action) => Task.Run(action).Wait();

    [Fact]
    public void The_row_shows_push_state_without_the_token_the_launching_notification_and_the_stored_id()
    {
        _bed.Sdks.Notifications.Options.LaunchNotificationId = 42;
        Prefs.SetString("AppleUserId", "77");
        Show();
        // The panel is shown before FirebaseManager.Init, which gives the "no" states that the
        // second half of the test turns to "yes".
        Assert.Equal("push ready: no   token: no   notification: 42", Label("PushStatus"));
        Assert.Equal("AppleUserId: 77", Label("ServicesInfo"));

        FirebaseManager.Instance.Init();
        _bed.Sdks.Push.Pending.Next<Task<DependencyStatus>>("CheckAndFixDependencies").CompleteOnWorker(Task.FromResult(DependencyStatus.Available));
        // The check is completed on a worker, so its continuation must be waited for; stepping
        // straight away could draw the label before the manager is ready.
        ServicesBed.WaitFor(FirebaseManager.Instance.LastCheck!);
        OnWorker(() => _bed.Sdks.Push.RaiseToken("secret-token"));
        _bed.World.Step();
        Assert.Equal("push ready: yes   token: yes   notification: 42", Label("PushStatus"));
        // The label says only that a token exists, and the token's text must not reach the log
        // from any thread either.
        Assert.DoesNotContain(_bed.Logs.Messages, m => m.Message.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Support_starts_with_the_user_and_polling_and_its_badge_follows_the_reports()
    {
        Show();
        // With nothing stored, support starts with the guest values "guest", "vip0" and "level:1".
        Assert.Equal([new UserConfig("guest", "vip0", "level:1")], _bed.Sdks.Support.Users);
        Assert.False(Badge.ActiveSelf);

        OnWorker(() => _bed.Sdks.Support.ReportUnread(2));
        _bed.World.Step();
        Assert.True(Badge.ActiveSelf);
        Assert.Equal("2", Label("SupportButton/SupportBadge/Count"));

        Click("SupportButton");
        Assert.Equal(ConversationIntent.HUMAN_SUPPORT, Assert.Single(_bed.Sdks.Support.Shown).Intent);
        // A count of zero hides the badge; the click above does not have to clear it.
        OnWorker(() => _bed.Sdks.Support.ReportUnread(0));
        _bed.World.Step();
        Assert.False(Badge.ActiveSelf);
    }

    [Fact]
    public void More_games_opens_the_store_page_when_the_partner_is_not_installed()
    {
        Show();
        Click("More gamesButton");
        // Exactly one address may be opened, so a second attempt would fail the comparison too.
        Assert.Equal(["https://store.desktop.invalid/store/apps/details?id=invalid.desktop.partner"], _bed.World.Urls.Opened.Select(u => u.ToString()));
    }

    [Fact]
    public void A_release_run_shows_the_conversion_text()
    {
        ServicesBed.NewEntry(BuildMode.Release);
        var obj = new SceneObject("AppsFlyer");
        var script = obj.AddComponent<AppsFlyerObjectScript>();
        obj.AddComponent<AppsFlyerInit>();
        _bed.World.Step();
        Show();
        // Before any conversion data arrives the Lua value is nil and is printed as such. After
        // the callback and one step the raw JSON text takes its place.
        Assert.Equal("AppleUserId: none   conversion: nil", Label("ServicesInfo"));
        ((Sdk.Attribution.IConversionDataReceiver)script).onConversionDataSuccess("{\"status\":\"Organic\"}");
        _bed.World.Step();
        Assert.Equal("AppleUserId: none   conversion: {\"status\":\"Organic\"}", Label("ServicesInfo"));
    }
}
