/*
 * Tests how FirebaseManager checks its dependencies, subscribes to push events and passes topics
 * on. Init starts the check, which stays pending in the desktop push SDK until a test completes it
 * on a worker thread; LastCheck is the task to wait for before asserting. An available result
 * makes the manager ready, keeps the app and adds the token and message handlers. Any other
 * outcome logs one error and leaves the manager ignoring topics, tokens and messages.
 */
using Kavrogame;
using Sdk.Analytics;
using Sdk.Push;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class FirebaseManagerTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private DesktopPushMessagingSdk Push => _bed.Sdks.Push;

    /// <summary>Starts the check and ends it on a worker thread with <paramref name="outcome"/>; returns once its continuation ran.</summary>
    private FirebaseManager Checked(Task<DependencyStatus> outcome)
    {
        var manager = FirebaseManager.Instance;
        manager.Init();
        // The value handed over is itself a task, so a faulted or cancelled check can be passed in
        // just like a normal result.
        Push.Pending.Next<Task<DependencyStatus>>("CheckAndFixDependencies").CompleteOnWorker(outcome);
        // LastCheck covers the work done after the check as well. Without this wait, assertions
        // would race with the worker that sets the fields and adds the handlers.
        manager.LastCheck!.Wait();
        return manager;
    }

    private static void OnWorker(Action action) => Task.Run(action).Wait();

    /// <summary>
    /// The outcomes are factories, so a faulted or cancelled task is created when its row runs. The
    /// log line ends with the status name or the exception's message; the cancelled row shows the
    /// standard text of a TaskCanceledException.
    /// </summary>
    public static TheoryData<string, Func<Task<DependencyStatus>>, string> Failures => new()
    {
        { "disabled", () => Task.FromResult(DependencyStatus.UnavailableDisabled), "Could not resolve all Firebase dependencies: UnavailableDisabled" },
        { "missing", () => Task.FromResult(DependencyStatus.UnavailableMissing), "Could not resolve all Firebase dependencies: UnavailableMissing" },
        { "faulted", () => Task.FromException<DependencyStatus>(new InvalidOperationException("boom")), "Could not resolve all Firebase dependencies: boom" },
        { "cancelled", () => Task.FromCanceled<DependencyStatus>(new CancellationToken(true)), "Could not resolve all Firebase dependencies: A task was canceled." },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failed_check_logs_one_error_and_leaves_the_bridge_deaf(string row, Func<Task<DependencyStatus>> outcome, string line)
    {
        _ = row;
        var manager = Checked(outcome());

        Assert.Equal([line], _bed.Logs.Errors);
        Assert.False(manager.isReady);
        Assert.Null(manager.App);
        // Topics asked for before the manager is ready are dropped, not kept for later: the
        // journal holds no push call.
        manager.AddTopic("news");
        manager.RemoveTopic("news");
        Assert.DoesNotContain(Push.Journal.Entries, e => e.Sdk == DesktopPushMessagingSdk.SdkName);
        Assert.Equal(0, Push.TokenHandlerCount);
        // Calls the handlers directly, since none are subscribed. They must ignore the event
        // themselves while the check has not succeeded.
        manager.OnTokenReceived(null, new TokenReceivedEventArgs("t"));
        manager.OnMessageReceived(null, new MessageReceivedEventArgs(new Dictionary<string, string>()));
        Assert.Null(manager.userToken);
        Assert.False(manager.isOpenAppByNotification);
    }

    [Fact]
    public void Available_keeps_the_app_and_takes_worker_tokens_each_replacing_the_last()
    {
        var manager = Checked(Task.FromResult(DependencyStatus.Available));

        Assert.True(manager.isReady);
        Assert.Same(Push.DefaultInstance, manager.App);
        // One subscription of each kind, which is the baseline for the test that runs Init twice.
        Assert.Equal((1, 1), (Push.TokenHandlerCount, Push.MessageHandlerCount));
        Assert.Null(manager.userToken);
        OnWorker(() => Push.RaiseToken("first"));
        Assert.Equal("first", manager.userToken);
        OnWorker(() => Push.RaiseToken("second"));
        Assert.Equal("second", manager.userToken);
        // Tokens alone do not set the notification flag; it takes a message.
        Assert.False(manager.isOpenAppByNotification);
        OnWorker(() => Push.RaiseMessage());
        Assert.True(manager.isOpenAppByNotification);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void A_token_raised_while_the_handler_is_being_added_is_kept()
    {
        // The hook raises a token from another thread in the middle of subscribing. The manager
        // ignores tokens until it is ready, so it has to be ready before it adds the handler, or
        // this token would be lost.
        Push.OnTokenHandlerAdded = () => OnWorker(() => Push.RaiseToken("at-once"));
        var manager = Checked(Task.FromResult(DependencyStatus.Available));
        Assert.Equal("at-once", manager.userToken);
    }

    [Fact]
    public void Topics_reach_the_sdk_once_ready()
    {
        var manager = Checked(Task.FromResult(DependencyStatus.Available));
        manager.AddTopic("news");
        manager.RemoveTopic("old");
        var calls = Push.Journal.Entries.Where(e => e.Sdk == DesktopPushMessagingSdk.SdkName).Select(e => e.Call + ":" + e["topic"]);
        Assert.Equal(["Subscribe:news", "Unsubscribe:old"], calls);
    }

    /// <summary>
    /// Init does not guard against a repeat: a second call starts a new check and subscribes again,
    /// so each event would then be handled twice.
    /// </summary>
    [Fact]
    public void Init_twice_adds_the_handlers_twice()
    {
        Checked(Task.FromResult(DependencyStatus.Available));
        Checked(Task.FromResult(DependencyStatus.Available));
        Assert.Equal((2, 2), (Push.TokenHandlerCount, Push.MessageHandlerCount));
    }

    [Fact]
    public void The_worker_thread_error_line_reaches_the_log_and_the_error_forwarder_once()
    {
        // Init is not called in this test; once the entry exists, the dependency check is already
        // pending.
        var entry = ServicesBed.NewEntry();
        Assert.True(entry.IsRegistered);
        var manager = FirebaseManager.Instance;
        Push.Pending.Next<Task<DependencyStatus>>("CheckAndFixDependencies").CompleteOnWorker(Task.FromResult(DependencyStatus.UnavailableDisabled));
        ServicesBed.WaitFor(manager.LastCheck!);
        // The error was logged on a worker, and the frames stepped here give it the chance to
        // reach the capture and the forwarder. Exactly one entry is expected in both, so the line
        // may not be forwarded twice.
        _bed.World.Step(2);

        const string line = "Could not resolve all Firebase dependencies: UnavailableDisabled";
        Assert.Equal([line], _bed.Logs.Errors);
        var forwarded = AnalyticsService.Default.Events.Where(e => e.Name == "ErrorMessage").ToList();
        Assert.Single(forwarded);
        Assert.Equal(line, forwarded[0]["Condition0"]);
        Assert.Equal("Error", forwarded[0]["LogType"]);
    }

    [Fact]
    public void The_scripts_read_the_fields_and_manage_topics()
    {
        Checked(Task.FromResult(DependencyStatus.Available));
        OnWorker(() => Push.RaiseToken("tok"));
        // Lua cannot join booleans with .., hence tostring around the two flags. The token is
        // joined directly and so must be set before this chunk runs.
        var read = _bed.Run("""
            local m = CS.Kavrogame.FirebaseManager.Instance
            m:AddTopic("lua")
            return tostring(m.isReady) .. "|" .. m.userToken .. "|" .. tostring(m.isOpenAppByNotification)
            """);
        Assert.Equal("true|tok|false", read);
        Assert.Single(Push.Journal.Find(DesktopPushMessagingSdk.SdkName, "Subscribe"));
    }

    [Fact]
    public void The_auto_stand_in_makes_one_token_per_data_folder()
    {
        var folder = Path.Combine(_bed.World.DataDir, "sdk");
        // Two SDK objects on the same folder give the same token, so it is kept in the folder and
        // not in memory. An SDK without that folder gets a different one.
        var first = new DesktopPushMessagingSdk(_bed.World.World, new PushOptions { Folder = folder }).Token;
        var second = new DesktopPushMessagingSdk(_bed.World.World, new PushOptions { Folder = folder }).Token;
        Assert.StartsWith("desktop-push-", first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, new DesktopPushMessagingSdk(_bed.World.World, new PushOptions()).Token);
    }
}
