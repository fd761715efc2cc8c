namespace Sdk.Ads;

/// <summary>
/// One rewarded ad of one unit id. Its events may be raised on any thread, the SDK's own as a rule. A shown ad is
/// used up: it reports itself not loaded until it loads again.
/// </summary>
public interface IRewardedAd
{
    string UnitId { get; }

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}
