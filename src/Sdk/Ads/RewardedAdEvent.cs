namespace Sdk.Ads;

/// <summary>The six events of a rewarded ad.</summary>
public enum RewardedAdEvent
{
    Loaded,
    FailedToLoad,
    Opening,
    Closed,
    FailedToShow,
    UserEarnedReward,
}
