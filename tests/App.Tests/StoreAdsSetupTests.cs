using System.Collections;
using Sdk.Ads;
using Sdk.Store;
using Settings;
using TestSupport;

namespace App.Tests;

public sealed class StoreAdsSetupTests
{
    [Fact]
    public void The_store_and_ads_settings_and_their_overrides_reach_the_stand_ins()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var settings = SettingsLoader.Load(shipped, new Hashtable
        {
            ["GAMEHOST__Sdk__Store__Purchase"] = "UserCancelled",
            ["GAMEHOST__Sdk__Ads__AdSeconds"] = "0",
            ["GAMEHOST__Sdk__LatencyMs"] = "0",
        });
        using var bed = new TestWorld();

        var sdks = PlatformSdkSetup.Install(bed.World, settings.Sdk);

        var store = Assert.IsType<DesktopStoreSdk>(sdks.Get<IStoreSdk>());
        // Purchase and latency come from the overrides above; the two initialization values are
        // not overridden.
        Assert.Equal(("UserCancelled", 0, "PurchasingUnavailable", 0), (store.Options.Purchase, store.Options.InitFailuresBeforeSuccess, store.Options.InitFailure, store.Options.LatencyMs));
        // With no product list configured, the option stays null and does not become an empty
        // list.
        Assert.Null(store.Options.Products);
        var ads = Assert.IsType<DesktopRewardedAdsSdk>(sdks.Get<IRewardedAdsSdk>());
        Assert.Equal(("Loaded", "Completed", 0.0), (ads.Options.Load, ads.Options.Show, ads.Options.AdSeconds));
    }

    [Fact]
    public void A_negative_ad_length_is_refused()
    {
        var settings = SettingsLoader.Load(null, new Hashtable());
        // Set on the object after loading, so the refusal comes from Install. Zero is the lowest
        // accepted length, as the test above uses it.
        settings.Sdk.Ads.AdSeconds = -1;
        using var bed = new TestWorld();
        Assert.Contains("adSeconds", Assert.Throws<SettingsException>(() => PlatformSdkSetup.Install(bed.World, settings.Sdk)).Message);
    }
}
