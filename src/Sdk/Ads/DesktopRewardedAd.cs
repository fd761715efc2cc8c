/*
 * Simulates one rewarded ad by turning LoadAd and Show calls into events. Both calls update the
 * counters and write to the SDK's journal; in manual mode they stop there, and the caller raises
 * events itself. Otherwise the SDK's options choose the outcome, and Raise runs on another thread,
 * where it updates the loaded flag and invokes the handlers. The flag therefore turns true only
 * when the Loaded event is raised, not when LoadAd returns.
 */
using Sdk.Platform;

namespace Sdk.Ads;

/// <summary>
/// A rewarded ad of the desktop stand-in. Loaded after a load that succeeded, used up by a show. Any thread; the
/// loaded flag is guarded by one lock.
/// </summary>
public sealed class DesktopRewardedAd : IRewardedAd
{
    private readonly DesktopRewardedAdsSdk _sdk;
    private readonly object _lock = new();
    private bool _loaded;
    /// <summary>
    /// Counts calls to LoadAd, including those that fail or that manual mode leaves unanswered.
    /// </summary>
    private int _loads;
    private int _shows;

    internal DesktopRewardedAd(DesktopRewardedAdsSdk sdk, string unitId)
    {
        _sdk = sdk;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public int Loads
    {
        get { lock (_lock) return _loads; }
    }

    public int Shows
    {
        get { lock (_lock) return _shows; }
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock) _loads++;
        _sdk.Journal.Write(DesktopRewardedAdsSdk.JournalName, "LoadAd", new KeyValuePair<string, object?>("unitId", UnitId));
        if (_sdk.Mode == SdkMode.Manual) return;
        // The outcome is fixed now, so changing the option before delivery has no effect on this
        // load. Any text other than exactly "Loaded" counts as a failure.
        var outcome = _sdk.Options.Load == "Loaded" ? RewardedAdEvent.Loaded : RewardedAdEvent.FailedToLoad;
        _sdk.Delivery.OnWorker(() => Raise(outcome));
    }

    public bool IsLoaded()
    {
        lock (_lock) return _loaded;
    }

    public void Show()
    {
        lock (_lock)
        {
            _shows++;
            _loaded = false; // used up
        }
        _sdk.Journal.Write(DesktopRewardedAdsSdk.JournalName, "Show", new KeyValuePair<string, object?>("unitId", UnitId));
        if (_sdk.Mode == SdkMode.Manual) return;
        // Copied before the task starts, so later option changes do not alter a show in progress.
        // Negative seconds become zero, which skips the delay.
        var show = _sdk.Options.Show;
        var playing = TimeSpan.FromSeconds(Math.Max(0, _sdk.Options.AdSeconds));
        Task.Run(async () =>
        {
            if (show == "FailedToShow")
            {
                Raise(RewardedAdEvent.FailedToShow);
                return;
            }
            Raise(RewardedAdEvent.Opening);
            if (playing > TimeSpan.Zero) await Task.Delay(playing).ConfigureAwait(false);
            // "Completed" gives Opening, the reward, then Closed; "Skipped", or any other text
            // except "FailedToShow", gives Opening and Closed without a reward.
            if (show == "Completed") Raise(RewardedAdEvent.UserEarnedReward);
            Raise(RewardedAdEvent.Closed);
        });
    }

    /// <summary>Raises one event on the calling thread, as the SDK does (also for an ad that was replaced).</summary>
    public void Raise(RewardedAdEvent kind)
    {
        switch (kind)
        {
            case RewardedAdEvent.Loaded:
                // The flag is set before the handlers run, so IsLoaded is already true inside
                // them. They are invoked outside the lock, so a handler can wait on another thread
                // that uses this ad without a deadlock.
                lock (_lock) _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                break;
            case RewardedAdEvent.FailedToLoad:
                lock (_lock) _loaded = false;
                OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("No fill"));
                break;
            case RewardedAdEvent.Opening:
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                break;
            case RewardedAdEvent.Closed:
                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
            case RewardedAdEvent.FailedToShow:
                OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad could not be shown"));
                break;
            case RewardedAdEvent.UserEarnedReward:
                OnUserEarnedReward?.Invoke(this, new Reward("coins", 1));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Raises one event on a new worker thread and returns once its handlers have run there.</summary>
    public void RaiseOnWorker(RewardedAdEvent kind) => SdkWorker.RunAndWait(() => Raise(kind));
}
