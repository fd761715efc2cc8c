namespace Sdk.Ads;

/// <summary>The rewarded-video ads SDK as the bridge uses it. The initialisation's completion arrives on an SDK thread.</summary>
public interface IRewardedAdsSdk
{
    void Initialize(Action<AdInitializationStatus> onComplete);

    IRewardedAd CreateRewardedAd(string unitId);
}
