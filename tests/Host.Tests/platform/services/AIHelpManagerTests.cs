/*
 * Tests the support-chat bridge from AIHelpManager down to the desktop SDK, and then that SDK's
 * own polling. The manager tests call it directly or from Lua and check what the SDK recorded in
 * Shown, Users or its journal. SDK callbacks are raised on a worker thread, and the helper waits
 * for them, so the manager's fields can be read straight after. The second class builds its own
 * SDK with a fixed unread count and moves time on by stepping the world.
 */
using Kavrogame;
using Kavrogame.Zevor;
using Sdk.Support;
using Settings;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class AIHelpManagerTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private DesktopSupportChatSdk Support => _bed.Sdks.Support;

    /// <summary>
    /// Blocks until the action has finished, so the next line sees its effect. An exception inside
    /// it comes out of Wait wrapped in an AggregateException.
    /// </summary>
    private static void OnWorker(Action action) => Task.Run(action).Wait();

    /// <summary>
    /// Types 1 and 2 have their own configuration. The values 0, 3 and -1 lie just outside that
    /// range and fall back to the bot page with no button and no welcome text.
    /// </summary>
    public static TheoryData<string, int, ConversationConfig> Conversations => new()
    {
        { "1 shows the human-support button on the bot page", 1, new(true, ConversationIntent.BOT_SUPPORT, null) },
        { "2 opens human support with the welcome", 2, new(false, ConversationIntent.HUMAN_SUPPORT, "Welcome to Orvana!") },
        { "0 is the default", 0, new(false, ConversationIntent.BOT_SUPPORT, null) },
        { "3 is the default", 3, new(false, ConversationIntent.BOT_SUPPORT, null) },
        { "-1 is the default", -1, new(false, ConversationIntent.BOT_SUPPORT, null) },
    };

    [Theory, MemberData(nameof(Conversations))]
    public void ShowConversation_builds_the_configuration_of_its_type(string row, int type, ConversationConfig built)
    {
        // The row text just names the case in the test report.
        _ = row;
        AIHelpManager.Instance.ShowConversation(type);
        // Compares the whole list, so a second conversation shown by mistake would fail as well.
        Assert.Equal([built], Support.Shown);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void A_raising_sdk_gives_one_logged_error_and_nothing_to_the_script()
    {
        Support.ShowRaises = new InvalidOperationException("chat down");
        // The chunk returns 'on' after the call, which proves that the exception did not cut the
        // script short.
        var result = _bed.Run("CS.Kavrogame.AIHelpManager.Instance:ShowConversation(2) return 'on'");
        Assert.Equal("on", result);
        var error = Assert.Single(_bed.Logs.Errors);
        Assert.Contains("chat down", error);
    }

    [Fact]
    public void SetUserInfo_sends_the_id_the_tags_and_the_level_as_custom_data()
    {
        // The level travels as text and gets a prefix: "12" becomes "level:12".
        _bed.Run("""CS.Kavrogame.AIHelpManager.Instance:SetUserInfo("u1", "vip3", "12")""");
        Assert.Equal([new UserConfig("u1", "vip3", "level:12")], Support.Users);
    }

    [Fact]
    public void The_unread_count_stays_0_before_polling_then_follows_the_worker_reports()
    {
        var manager = AIHelpManager.Instance;
        // No polling has started, so this 5 finds no receiver and the count stays 0. After
        // GetUnreadMeassage each report overwrites the count, and a report of 0 clears the earlier
        // 2.
        OnWorker(() => Support.ReportUnread(5));
        Assert.Equal(0, manager.unreadMsgCount);
        manager.GetUnreadMeassage();
        OnWorker(() => Support.ReportUnread(2));
        Assert.Equal(2, manager.unreadMsgCount);
        OnWorker(() => Support.ReportUnread(0));
        Assert.Equal(0, manager.unreadMsgCount);
        // The conversion keeps the check independent of the numeric type in which Lua hands back
        // the number.
        Assert.Equal(0L, Convert.ToInt64(_bed.Run("return CS.Kavrogame.AIHelpManager.Instance.unreadMsgCount"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Init_initialises_with_the_account_and_is_ready_only_after_the_callback()
    {
        // The settings go in before Init, which reads them from the services. The journal shows
        // the key masked as ***, so the test can check that a key was passed but not its text.
        _bed.World.World.Services.Set(new SupportSdkSettings { AppKey = "K_app_" + new string('a', 32), Domain = "d.invalid", AndroidAppId = "android-id" });
        var manager = AIHelpManager.Instance;
        manager.Init();
        var init = Assert.Single(Support.Journal.Find(DesktopSupportChatSdk.SdkName, "Initialize"));
        Assert.Equal(("d.invalid", "***", "android-id"), ((string?)init["domain"], (string?)init["appKey"], (string?)init["appId"]));
        Assert.False(manager.isAIHelpInit);
        // Init merely starts the work; the flag turns true when the SDK reports completion, here
        // from a worker thread.
        OnWorker(Support.CompleteInitialization);
        Assert.True(manager.isAIHelpInit);
    }

    [Fact]
    public void The_ios_initialiser_uses_the_ios_app_id()
    {
        // No settings are registered in this test, so the expected id is the default one of a
        // fresh settings object.
        new AIHelpiOS().Init();
        var init = Assert.Single(Support.Journal.Find(DesktopSupportChatSdk.SdkName, "Initialize"));
        Assert.Equal(new SupportSdkSettings().IosAppId, init["appId"]);
    }

    [Fact]
    public void The_message_count_callback_is_kept_for_the_scripts_and_never_called()
    {
        var called = 0;
        AIHelpManager.Instance.OnMessageCountCallback = _ => called++;
        // Polling is started so that the report of 3 really arrives; without it a count of zero
        // calls would prove nothing.
        AIHelpManager.Instance.GetUnreadMeassage();
        OnWorker(() => Support.ReportUnread(3));
        Assert.Equal(0, called);
    }
}

/// <summary>The auto-mode support stand-in on the manual clock.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DesktopSupportChatSdkTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_second_polling_start_replaces_the_first_and_showing_reads_the_messages()
    {
        var sdk = new DesktopSupportChatSdk(_bed.World.World, new SupportOptions { UnreadCount = 2, PollSeconds = 2 });
        // Reports may come from another thread, hence the concurrent queue and a semaphore to wait
        // on.
        var reports = new System.Collections.Concurrent.ConcurrentQueue<int>();
        using var arrived = new SemaphoreSlim(0);
        void Receiver(int count)
        {
            reports.Enqueue(count);
            arrived.Release();
        }

        sdk.StartUnreadMessageCountPolling(Receiver);
        sdk.StartUnreadMessageCountPolling(Receiver);
        _bed.World.Step();
        Assert.Equal(1, sdk.ActivePollings);
        _bed.World.FrameSeconds = 1.0;
        // Two frames of one second make up one polling period of two seconds.
        _bed.World.Step(2);
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(arrived.Wait(TimeSpan.Zero)); // one report per period, not two
        Assert.Equal([2], reports);

        // Showing the conversation sets the unread count from 2 to 0 and the added message makes
        // it 1, so the next period reports 1 and not 3.
        sdk.Show(new ConversationConfigBuilder().Build());
        sdk.AddMessage();
        _bed.World.Step(2);
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal([2, 1], reports);
    }
}
