/*
 * Covers what happens when a GameEntry wakes: it reads an id handed over by an Android intent into
 * the AppleUserId preference, registers itself as the one instance and starts the push dependency
 * check. HandOver has to run before NewEntry, since the intent is read during the wake. The tests
 * then make the bridge or the check fail and confirm that the entry stays registered.
 */
using Engine.Platform;
using Kavrogame;
using Sdk.Android;
using Sdk.Push;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class WakeTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public WakeTests() => Prefs.DeleteAll();

    public void Dispose()
    {
        Prefs.DeleteAll();
        _bed.Dispose();
    }

    private DesktopAndroidBridge Android => _bed.Sdks.Android;

    /// <summary>
    /// The id travels as the uid field of a query-like text: "77" gives "a=1&amp;uid=77", and the
    /// wake stores just "77".
    /// </summary>
    private void HandOver(string id)
    {
        Android.Options.IntentAction = AndroidOptions.ActionSend;
        Android.Options.IntentType = "101Pexo";
        Android.Options.IntentText = "a=1&uid=" + id;
    }

    [Fact]
    public void The_wake_takes_the_hand_over_and_starts_the_push_check()
    {
        HandOver("77");
        var entry = ServicesBed.NewEntry();
        Assert.True(entry.IsRegistered);
        Assert.Equal("77", Prefs.GetString("AppleUserId"));
        Assert.Equal(1, _bed.Sdks.Push.Pending.Count("CheckAndFixDependencies"));
    }

    [Fact]
    public void A_second_boot_object_reads_the_hand_over_then_fails_the_one_instance_rule()
    {
        ServicesBed.NewEntry();
        // Set only after the first entry woke, so a stored "88" can have come from the second wake
        // alone. It shows that the intent is read before the one-instance rule rejects the object.
        HandOver("88");
        var second = ServicesBed.NewEntry();
        Assert.False(second.IsRegistered);
        Assert.Equal("88", Prefs.GetString("AppleUserId"));
        Assert.Equal(["GameEntry instance already exists."], _bed.Logs.Errors);
        Assert.Equal(1, _bed.Sdks.Push.Pending.Count("CheckAndFixDependencies")); // the loser starts no check
    }

    [Fact]
    public void A_raising_bridge_and_a_check_still_running_do_not_stop_the_wake()
    {
        HandOver("99");
        // Makes the bridge throw as soon as the current activity is asked for, so no id is stored,
        // yet the wake must still reach the frame rate setting.
        Android.Raising.Add("currentActivity");
        var entry = ServicesBed.NewEntry();
        Assert.True(entry.IsRegistered);
        Assert.Equal(60, _bed.World.World.App.TargetFrameRate);
        Assert.False(Prefs.HasKey("AppleUserId"));
        // The push check is left pending on purpose: the wake and three frames must pass without
        // waiting for it.
        Assert.False(FirebaseManager.Instance.isReady);
        _bed.World.Step(3);
        Assert.Empty(_bed.Logs.Errors);
        // Bridge objects must be released on the raising path too.
        Assert.Equal(0, Android.LiveObjects);
    }

    [Fact]
    public void A_check_that_fails_after_the_wake_reaches_neither_the_wake_nor_the_frame_loop()
    {
        var entry = ServicesBed.NewEntry();
        _bed.Sdks.Push.Pending.Next<Task<DependencyStatus>>("CheckAndFixDependencies")
            .CompleteOnWorker(Task.FromException<DependencyStatus>(new InvalidOperationException("late")));
        // LastCheck is waited for without a catch, so this also shows that the failure was handled
        // inside it; a faulted task would throw here.
        ServicesBed.WaitFor(FirebaseManager.Instance.LastCheck!);
        _bed.World.Step(2);
        Assert.True(entry.IsRegistered);
        Assert.Equal(["Could not resolve all Firebase dependencies: late"], _bed.Logs.Errors);
    }
}
