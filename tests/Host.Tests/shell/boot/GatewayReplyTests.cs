/*
 * Boots the entry against a loopback gateway and checks what its reply leads to: a window, a
 * retry, the reconnect panel or a started game. A test prepares replies on bed.Gateway, where
 * queued ones are served first and Reply answers the rest. It then calls Activate and steps until
 * a condition holds, or calls Boot when the game is expected to start. Outcomes are read from the
 * recorded analytics events, from Gateway.Bodies with one entry per request received, and from
 * Starts, the count of GameMain.Start() calls.
 */
using DevServer;
using Engine.UI;
using Kavrogame;

namespace Host.Tests.shell.boot;

/// <summary>What each kind of gateway reply starts, and the retry policy's counts, against the loopback gateway.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GatewayReplyTests(SampleContent content) : IClassFixture<SampleContent>
{
    [Fact]
    public void A_forced_update_with_maintenance_shows_only_the_store_window_and_starts_no_check()
    {
        using var bed = new BootBed(content);
        bed.Entry.storePageUrl = "https://store.example/slots";
        // Both conditions are set at once to fix their order: the forced update wins, and the
        // maintenance window stays closed.
        bed.Gateway.Reply = new GatewayReply { UpdateType = "1", Maintain = "1", Tips = "later" };
        bed.Activate();
        bed.StepUntil(() => bed.UpdateWindow.ActiveSelf, "the store window");
        // More frames after the window appears, so that a late second window or a content check
        // would have time to show up.
        bed.Step(200);

        Assert.False(bed.FixWindow.ActiveSelf);
        Assert.Equal(0f, bed.Launch.loadingTarget); // a check starts by moving the bar to 0.1
        Assert.Single(bed.Events("ConnectVersionSuccess"));
        Assert.Equal(0, bed.Starts);
        bed.UpdateWindow.GetComponentInChildren<Button>(includeInactive: true)!.OnClick.Invoke();
        Assert.Equal([new Uri("https://store.example/slots")], bed.Urls.Opened);
    }

    [Fact]
    public void An_optional_update_sets_NeedUpdate_and_boots()
    {
        using var bed = new BootBed(content);
        // Type "2" sets only a flag and lets the boot go on, unlike type "1", which stops at the
        // store window.
        bed.Gateway.Reply = new GatewayReply { UpdateType = "2" };
        bed.Boot();
        Assert.True(bed.Entry.NeedUpdate);
        Assert.False(bed.UpdateWindow.ActiveSelf);
    }

    [Fact]
    public void Maintenance_shows_its_window_and_its_button_asks_again_leaving_the_counter_alone()
    {
        using var bed = new BootBed(content);
        bed.Gateway.Reply = new GatewayReply { Maintain = "2", Tips = "Back at 10:00" };
        bed.Activate();
        bed.StepUntil(() => bed.FixWindow.ActiveSelf, "the maintenance window");
        // 200 frames are about 3.3 seconds, longer than the two-second wait of an automatic retry,
        // so a retry would show as a second body.
        bed.Step(200);
        Assert.Equal("Back at 10:00", bed.FixTips.Value);
        Assert.Single(bed.Gateway.Bodies);
        Assert.Single(bed.Events("ConnectVersionSuccess"));

        // Swapped while the window is open, so the request sent by the button gets a normal reply.
        // Maintenance counts as a successful connection, which is why neither the retry counter
        // nor HotFixRetry is involved.
        bed.Gateway.Reply = new GatewayReply();
        bed.FixWindow.GetComponentInChildren<Button>(includeInactive: true)!.OnClick.Invoke();
        bed.StepUntil(() => bed.Starts == 1, "GameMain.Start()");

        Assert.False(bed.FixWindow.ActiveSelf);
        Assert.Equal(2, bed.Gateway.Bodies.Count);
        Assert.Equal(0, bed.Entry.connectGatWayRetryCount);
        Assert.DoesNotContain("HotFixRetry", bed.EventNames);
    }

    /// <summary>
    /// The second column names the member left out of the JSON; a dot reaches into a nested object,
    /// as in maintain.tips.
    /// </summary>
    public static TheoryData<string, string> BrokenReplies => new()
    {
        { "no tips", "maintain.tips" },
        { "no hash", "data.hotHash" },
        { "no error code", "errorCode" },
        { "no data", "data" },
        { "no result", "result" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_reply_missing_a_member_is_a_connection_failure_and_the_retry_boots(string name, string omitted)
    {
        using var bed = new BootBed(content);
        var broken = new GatewayReply();
        broken.Omitted.Add(omitted);
        // Only the first request gets the broken reply. The retry falls through to the default
        // one, hence two bodies but a single ConnectVersionSuccess.
        bed.Gateway.Enqueue(broken);
        bed.Boot();

        var retry = Assert.Single(bed.Events("HotFixRetry"));
        // The event value is an object, so 1.Equals also requires it to be an int; Assert.True
        // lets the row name appear on failure.
        Assert.True(1.Equals(retry["reason"]), name);
        Assert.Equal(1, retry["retryCount"]);
        Assert.Single(bed.Events("ConnectVersionSuccess"));
        Assert.Equal(2, bed.Gateway.Bodies.Count);
    }

    [Fact]
    public void A_gateway_that_never_answers_times_out_as_a_connection_failure()
    {
        using var bed = new BootBed(content);
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(); // accepts connections (the backlog) and never answers
        // Points the entry away from the bed's gateway to a socket that completes the connection
        // but sends nothing, so only the timeout can end the request.
        bed.Entry.gatewayEndpoints.DevPort = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        HttpWebRequestManager.TimeoutSeconds = 1;
        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");

        Assert.Equal(1, bed.Events("HotFixRetry")[0]["reason"]);
        Assert.Contains("gateway request failed: Request timeout", bed.Warnings);
    }

    [Fact]
    public void Four_error_codes_retry_three_times_then_show_the_reconnect_panel_whose_button_boots()
    {
        using var bed = new BootBed(content);
        // Four failures use up the first attempt and retries 1, 2 and 3; the fourth failure opens
        // the panel. The button's request is the fifth and gets the default reply, so the game
        // starts.
        bed.Gateway.Enqueue(Enumerable.Range(0, 4).Select(_ => new GatewayReply { ErrorCode = 7 }).ToArray());
        bed.Activate();
        bed.StepUntil(() => bed.ReconnectPanel.ActiveSelf, "the reconnect panel");
        bed.Step(200);

        var retries = bed.Events("HotFixRetry");
        Assert.Equal([1, 2, 3], retries.Select(e => (int)e["retryCount"]!));
        Assert.All(retries, e => Assert.Equal(2, e["reason"]));
        var fail = Assert.Single(bed.Events("ConnectFail"));
        // retryCount is 0 and not 3, because the counter is already reset when ConnectFail is
        // recorded.
        Assert.Equal([new("isRelease", (object?)false), new("retryCount", 0), new("reason", 2)], fail.Properties);
        Assert.Equal(4, bed.Events("StartConnectVersion").Count);
        Assert.Empty(bed.Events("ConnectVersionSuccess"));
        Assert.Equal(0, bed.Entry.connectGatWayRetryCount);
        Assert.Equal(0, bed.Starts);

        bed.ReconnectButton.OnClick.Invoke();
        Assert.False(bed.ReconnectPanel.ActiveSelf);
        bed.StepUntil(() => bed.Starts == 1, "GameMain.Start()");
        Assert.Equal(5, bed.Gateway.Bodies.Count);
    }

    [Fact]
    public void An_automatic_retry_waits_two_seconds_of_scaled_time()
    {
        using var bed = new BootBed(content);
        bed.Gateway.Enqueue(new GatewayReply { ErrorCode = 1 });
        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");
        bed.Step(110); // 1.83 s
        // HotFixRetry is reported when the wait begins, so after 110 more frames the second
        // request must still be outstanding.
        Assert.Single(bed.Gateway.Bodies);
        bed.StepUntil(() => bed.Starts == 1, "GameMain.Start()");
        Assert.Equal(2, bed.Gateway.Bodies.Count);
    }

    [Fact]
    public void Two_forced_sub_groups_with_one_failing_report_reason_4_once()
    {
        using var bed = new BootBed(content);
        // The sample build has a lobby group but none called missing, so one download succeeds and
        // the other fails.
        bed.Entry.ForceUpdateCatalogSubAssetGroupList = ["lobby", "missing"];
        bed.Gateway.Reply = new GatewayReply { HotHash = "another build" };
        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");
        // About 1.67 seconds: long enough for the other download to finish and a second report to
        // appear, yet shorter than the two-second wait, after which a new attempt would raise the
        // request counts.
        bed.Step(100); // before the retry's new attempt

        var retry = Assert.Single(bed.Events("HotFixRetry"));
        Assert.Equal(4, retry["reason"]);
        Assert.Equal(1, bed.Bundles.Statistics.Get("/Android/SubAssetGroup_lobby.mp").Requests);
        Assert.Equal(1, bed.Bundles.Statistics.Get("/Android/SubCatalog_missing.data").Requests); // the remaining download still ran
        Assert.DoesNotContain("HotFixEnd", bed.EventNames);
        Assert.Equal(0, bed.Starts);
    }
}
