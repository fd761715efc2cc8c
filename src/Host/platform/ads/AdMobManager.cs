using Engine.Core;
using Sdk.Ads;
using Sdk.Platform;

namespace Kavrogame;

/// <summary>
/// The scripts' adapter to the rewarded-video ads SDK (looked up in the world's <see cref="PlatformSdks"/>). It
/// relays the current ad's six events to five function fields, each on the main thread (at once when already
/// there) and reading its field only then; it decides nothing itself. A former ad's events still reach the fields.
/// A script handler's error is logged and reaches neither the SDK nor the frame loop. The fields are plain fields.
/// </summary>
public sealed class AdMobManager
{
    private static AdMobManager? s_instance;

    private IRewardedAd? _rewardedAd;

    public Action? OnInitSuccess;
    public Action<bool>? OnAdPlayed;
    public Action<bool>? OnAdLoaded;
    public Action? OnRewardedAdHidden;
    public Action? OnReceiveReward;

    /// <summary>The one instance, made on first access (no lock: the scripts reach it from the main thread).</summary>
    public static AdMobManager Instance => s_instance ??= new AdMobManager();

    private static IRewardedAdsSdk Sdk => PlatformSdks.Current.Get<IRewardedAdsSdk>();

    /// <summary>Initialises the SDK; <see cref="OnInitSuccess"/> runs on the main thread once it completes, whatever the status.</summary>
    public void Init()
    {
        var world = World.Current;
        Sdk.Initialize(_ => OnMain(world, "OnInitSuccess", () => OnInitSuccess?.Invoke()));
    }

    public void CreatRewardAd(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var world = World.Current;
        var ad = Sdk.CreateRewardedAd(unitId);
        _rewardedAd = ad;
        ad.OnAdLoaded += (_, _) => OnMain(world, "OnAdLoaded", () => OnAdLoaded?.Invoke(true));
        ad.OnAdFailedToLoad += (_, _) => OnMain(world, "OnAdLoaded", () => OnAdLoaded?.Invoke(false));
        ad.OnAdOpening += (_, _) => OnMain(world, "OnAdPlayed", () => OnAdPlayed?.Invoke(true));
        ad.OnAdClosed += (_, _) => OnMain(world, "OnRewardedAdHidden", () => OnRewardedAdHidden?.Invoke());
        ad.OnAdFailedToShow += (_, _) => OnMain(world, "OnAdPlayed", () => OnAdPlayed?.Invoke(false));
        ad.OnUserEarnedReward += (_, _) => OnMain(world, "OnReceiveReward", () => OnReceiveReward?.Invoke());
        StartLoadReward();
    }

    /// <exception cref="InvalidOperationException">No ad was created yet.</exception>
    public void StartLoadReward() => Current("StartLoadReward").LoadAd(new AdRequest.Builder().Build());

    /// <summary>Shows the current ad when it is loaded.</summary>
    /// <exception cref="InvalidOperationException">No ad was created yet.</exception>
    public bool ShowRewardAd()
    {
        var ad = Current("ShowRewardAd");
        if (!ad.IsLoaded()) return false;
        ad.Show();
        return true;
    }

    /// <summary>Forgets the current ad and the fields (tests start from nothing).</summary>
    internal static void Reset() => s_instance = null;

    private IRewardedAd Current(string call) =>
        _rewardedAd ?? throw new InvalidOperationException($"{call} needs an ad made by CreatRewardAd first");

    private static void OnMain(World world, string field, Action relay)
    {
        if (world.IsDisposed) return;
        ScriptHandlers.OnMainThread(world, () => ScriptHandlers.Guard("AdMobManager:", field, relay));
    }
}
