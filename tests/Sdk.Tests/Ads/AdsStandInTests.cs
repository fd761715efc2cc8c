/*
 * Tests the desktop rewarded-ads SDK in its two modes. In auto mode, built here from AdsOptions,
 * loading and showing raise events on worker threads as the options say; in manual mode, taken
 * from the TestWorld, nothing is raised until the test asks. Record turns events into strings such
 * as loaded@worker, and Take blocks until enough have arrived, so one comparison checks both order
 * and thread.
 */
using System.Collections.Concurrent;
using Sdk.Ads;
using TestSupport;

namespace Sdk.Tests.Ads;

public sealed class AdsStandInTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// The main thread is bound before any test code runs, because IsMainThread decides the suffix
    /// that Record adds. xUnit creates a new instance for each test, so each has its own world.
    /// </summary>
    public AdsStandInTests() => _world.World.BindMainThread();

    public void Dispose() => _world.Dispose();

    /// <summary>Subscribes to all six events; each records its name and whether it ran off the main thread.</summary>
    private BlockingCollection<string> Record(IRewardedAd ad)
    {
        // Handlers add from worker threads while the test takes, so the collection has to be
        // thread-safe and able to block.
        var seen = new BlockingCollection<string>();
        var world = _world.World;
        void Add(string name) => seen.Add(name + (world.IsMainThread ? "@main" : "@worker"));
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, _) => Add("failedToLoad");
        ad.OnAdOpening += (_, _) => Add("opening");
        ad.OnAdClosed += (_, _) => Add("closed");
        ad.OnAdFailedToShow += (_, _) => Add("failedToShow");
        ad.OnUserEarnedReward += (_, _) => Add("earned");
        return seen;
    }

    /// <summary>
    /// Each item gets a fresh token, so a missing event ends in a cancellation after one minute
    /// instead of a hang. Events beyond count stay in the collection unnoticed.
    /// </summary>
    private static string[] Take(BlockingCollection<string> seen, int count) =>
        Enumerable.Range(0, count).Select(_ => seen.Take(new CancellationTokenSource(TimeSpan.FromMinutes(1)).Token)).ToArray();

    public sealed record ShowRow(string Name, string Load, string Show, string[] Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected lists the whole run, including the load. A skipped ad differs from a completed one
    /// only by the missing reward, and a failed show neither opens nor closes.
    /// </summary>
    public static TheoryData<ShowRow> Shows => new()
    {
        new ShowRow("completed", "Loaded", "Completed", ["loaded@worker", "opening@worker", "earned@worker", "closed@worker"]),
        new ShowRow("skipped", "Loaded", "Skipped", ["loaded@worker", "opening@worker", "closed@worker"]),
        new ShowRow("failed to show", "Loaded", "FailedToShow", ["loaded@worker", "failedToShow@worker"]),
    };

    [Theory, MemberData(nameof(Shows))]
    public void Auto_mode_plays_ads_as_its_options_say_on_worker_threads(ShowRow row)
    {
        var sdk = new DesktopRewardedAdsSdk(_world.World, new AdsOptions { Load = row.Load, Show = row.Show, AdSeconds = 0, LatencyMs = 0 });
        var ad = sdk.CreateRewardedAd("unit");
        var seen = Record(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        // The load finishes on a worker, so IsLoaded can only be relied on once this event has
        // arrived.
        Assert.Equal("loaded@worker", Take(seen, 1)[0]);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.False(ad.IsLoaded()); // used up
        // The loaded event was already taken above, so it is dropped from the expectation; the
        // completed row, for example, waits for the other three.
        Assert.Equal(row.Expected[1..], Take(seen, row.Expected.Length - 1));
    }

    [Fact]
    public void A_failed_load_leaves_the_ad_not_loaded()
    {
        var sdk = new DesktopRewardedAdsSdk(_world.World, new AdsOptions { Load = "FailedToLoad", LatencyMs = 0 });
        var ad = sdk.CreateRewardedAd("unit");
        var seen = Record(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal(["failedToLoad@worker"], Take(seen, 1));
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Manual_mode_raises_nothing_itself_and_any_event_of_a_replaced_ad_on_a_chosen_thread()
    {
        var sdk = _world.Sdks.Ads;
        var first = sdk.CreateRewardedAd("one");
        var firstSeen = Record(first);
        var second = sdk.CreateRewardedAd("two");
        first.LoadAd(new AdRequest.Builder().Build());
        second.LoadAd(new AdRequest.Builder().Build());
        second.Show();
        Assert.Empty(firstSeen);

        // Ads are indexed in order of creation, so 0 is the first ad, which can still raise events
        // after a second was created.
        sdk.Ads[0].RaiseOnWorker(RewardedAdEvent.Loaded);
        sdk.Ads[0].Raise(RewardedAdEvent.UserEarnedReward);
        // The fixed order holds only if RaiseOnWorker has delivered its event by the time it
        // returns.
        Assert.Equal(["loaded@worker", "earned@main"], Take(firstSeen, 2));
        Assert.Equal((1, 1), (sdk.Ads[1].Loads, sdk.Ads[1].Shows));
    }

    [Fact]
    public void Manual_initialisation_completes_on_a_worker()
    {
        var sdk = _world.Sdks.Ads;
        // Null means the callback has not run, and true or false tells on which kind of thread it
        // ran. It is read right after CompleteOnWorker, which therefore has to wait for the
        // callback.
        bool? onMain = null;
        sdk.Initialize(_ => onMain = _world.World.IsMainThread);
        Assert.Null(onMain);
        sdk.Pending.Next<AdInitializationStatus>("Initialize").CompleteOnWorker(new AdInitializationStatus(new Dictionary<string, bool>()));
        Assert.False(onMain);
    }
}
