using Engine.Core;
using Sdk.Platform;

namespace Sdk.Ads;

/// <summary>
/// Desktop stand-in of the rewarded-video ads SDK. Auto mode plays ads as <see cref="AdsOptions"/> says and raises
/// every event, and the initialisation's completion, on a worker thread; manual mode raises nothing by itself: a test
/// completes the initialisation from <see cref="DesktopSdk.Pending"/> and raises any event of any ad it made.
/// </summary>
public sealed class DesktopRewardedAdsSdk : DesktopSdk, IRewardedAdsSdk
{
    public const string JournalName = "Ads";

    private readonly List<DesktopRewardedAd> _ads = [];
    private readonly object _lock = new();

    public DesktopRewardedAdsSdk(World world, AdsOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs) => Options = options;

    public AdsOptions Options { get; }

    /// <summary>Every ad made so far, oldest first.</summary>
    public IReadOnlyList<DesktopRewardedAd> Ads
    {
        get { lock (_lock) return _ads.ToArray(); }
    }

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<AdInitializationStatus>("Initialize", [], onComplete));
            return;
        }
        var status = new AdInitializationStatus(new Dictionary<string, bool> { ["DesktopAds"] = true });
        Delivery.OnWorker(() => onComplete(status));
    }

    public IRewardedAd CreateRewardedAd(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var ad = new DesktopRewardedAd(this, unitId);
        lock (_lock) _ads.Add(ad);
        Journal.Write(JournalName, "CreateRewardedAd", new KeyValuePair<string, object?>("unitId", unitId));
        return ad;
    }
}
