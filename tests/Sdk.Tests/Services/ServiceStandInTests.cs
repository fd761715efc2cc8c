/*
 * Tests the desktop push, support chat, attribution and Android SDKs, with a new TestWorld for
 * each test. Push is tried in both modes: automatic, where the status and token arrive without
 * further action, and manual, where the test answers a pending call and raises tokens itself. The
 * rest covers keys masked in the journal and the count of live Java objects, which falls as they
 * are disposed. No test steps the world, so task results are fetched by blocking in Finished.
 */
using Sdk.Android;
using Sdk.Attribution;
using Sdk.Platform;
using Sdk.Push;
using Sdk.Support;
using TestSupport;

namespace Sdk.Tests.Services;

public sealed class ServiceStandInTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Blocks for a result a worker thread sets; an await would wait for the world's next frame instead.</summary>
    private static T Finished<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Fact]
    public void The_auto_push_check_finishes_with_its_status_and_a_new_token_handler_hears_the_token_on_a_worker()
    {
        var main = Environment.CurrentManagedThreadId;
        var push = new DesktopPushMessagingSdk(_t.World, new PushOptions { DependencyStatus = DependencyStatus.UnavailableOther, LatencyMs = 0 });
        Assert.Equal(DependencyStatus.UnavailableOther, Finished(push.CheckAndFixDependenciesAsync()));

        // Carries the token and its thread from the handler to the test. TrySetResult ignores a
        // repeated event, where SetResult would throw. The handler is attached after the check has
        // finished, so a late subscriber must still be told the token.
        var heard = new TaskCompletionSource<(string Token, int Thread)>(TaskCreationOptions.RunContinuationsAsynchronously);
        push.TokenReceived += (_, e) => heard.TrySetResult((e.Token, Environment.CurrentManagedThreadId));
        var (token, thread) = Finished(heard.Task);
        Assert.Equal(push.Token, token);
        Assert.StartsWith(DesktopPushMessagingSdk.TokenPrefix, token);
        Assert.NotEqual(main, thread);
    }

    [Fact]
    public void The_manual_push_check_waits_for_the_test_and_raises_only_when_told()
    {
        var push = new DesktopPushMessagingSdk(_t.World, new PushOptions(), SdkMode.Manual);
        var check = push.CheckAndFixDependenciesAsync();
        var tokens = new List<string>();
        push.TokenReceived += (_, e) => tokens.Add(e.Token);
        Assert.False(check.IsCompleted);
        Assert.Empty(tokens);
        // The result type of this call is itself a task, so the answer is wrapped in
        // Task.FromResult. The pending call is looked up under the name without the Async ending.
        push.Pending.Next<Task<DependencyStatus>>("CheckAndFixDependencies").Complete(Task.FromResult(DependencyStatus.Available));
        Assert.Equal(DependencyStatus.Available, Finished(check));
        push.RaiseToken("t1");
        Assert.Equal(["t1"], tokens);
    }

    [Fact]
    public void Keys_are_journaled_masked_and_never_written_whole()
    {
        var support = new DesktopSupportChatSdk(_t.World, new SupportOptions(), SdkMode.Manual);
        var attribution = new DesktopAttributionSdk(_t.World, new AttributionOptions(), SdkMode.Manual);
        support.Initialize("d.invalid", "SECRET_app_key", "app-id");
        attribution.InitSdk("SECRETDEVKEY", null, null);
        Assert.Equal(SdkJournal.Masked, support.Journal.Find(DesktopSupportChatSdk.SdkName, "Initialize")[0]["appKey"]);
        Assert.Equal(SdkJournal.Masked, attribution.Journal.Find(DesktopAttributionSdk.SdkName, "InitSdk")[0]["devKey"]);
        // The entries above show what is held in memory; reading the file shows what was actually
        // written to disk.
        Assert.DoesNotContain("SECRET", File.ReadAllText(support.Journal.FilePath!), StringComparison.Ordinal);
    }

    [Fact]
    public void The_android_intent_defaults_to_main_without_a_type_and_every_object_counts_until_released()
    {
        var android = new DesktopAndroidBridge(_t.World, new AndroidOptions { InstalledPackages = ["a.b"] });
        Assert.Equal(("android.intent.action.SEND", "android.intent.extra.TEXT"),
            (android.GetIntentConstant("ACTION_SEND"), android.GetIntentConstant("EXTRA_TEXT")));
        var activity = android.GetCurrentActivity();
        var intent = activity.Call<IJavaObject>("getIntent");
        Assert.Equal(("android.intent.action.MAIN", (string?)null), (intent.Call<string>("getAction"), intent.Call<string?>("getType")));
        var packages = activity.Call<IJavaObject>("getPackageManager").Call<IJavaObject>("getInstalledPackages", 0);
        Assert.Equal(1, packages.Call<int>("size"));
        // The four are the activity, the intent, the package manager and the package list. The
        // package manager counts although it exists only inside the chained call, while plain
        // results such as the size add nothing.
        Assert.Equal(4, android.LiveObjects);
        intent.Dispose();
        // The second Dispose must have no effect, so the count goes from 4 to 3 and not to 2.
        intent.Dispose();
        Assert.Equal(3, android.LiveObjects);
        activity.Dispose();
        packages.Dispose();
        Assert.Equal(1, android.LiveObjects); // the package manager was never released
    }

    /// <summary>
    /// Each row fails at a different step of the body: before any object exists, with the activity
    /// held, or with both activity and intent held.
    /// </summary>
    [Theory]
    [InlineData("currentActivity")]
    [InlineData("getIntent")]
    [InlineData("EXTRA_TEXT")]
    public void Any_call_can_be_made_to_raise(string call)
    {
        var android = new DesktopAndroidBridge(_t.World, new AndroidOptions(), SdkMode.Manual);
        android.Raising.Add(call);
        Assert.ThrowsAny<Exception>(() =>
        {
            using var activity = android.GetCurrentActivity();
            using var intent = activity.Call<IJavaObject>("getIntent");
            _ = android.GetIntentConstant("EXTRA_TEXT");
        });
        // The using declarations release whatever was already created while the exception travels
        // up, so the count is zero wherever the failure happened.
        Assert.Equal(0, android.LiveObjects);
    }
}
