/*
 * Drives the sample shop from button clicks to labels, with the store and ad SDKs under the test's
 * control. The constructor clears static state, adds the purchase manager and starts the shop
 * script, which leaves an initialize request pending. A test completes that request, clicks,
 * completes the purchase or raises ad events, and steps the world so that the labels catch up.
 */
using System.Text;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Sdk.Ads;
using Sdk.Store;
using TestSupport;

namespace Host.Tests.platform.store;

/// <summary>
/// The sample game's shop on real Lua, clicked through the pointer path; the manual stand-ins answer as the test
/// says, the ad events from worker threads.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SampleShopTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly LuaManager _lua;

    public SampleShopTests()
    {
        // Static store and ad state outlives a test, so it is reset here and again in Dispose.
        StoreBed.ResetStatics();
        AdMobManager.Reset();
        _t.World.BindMainThread();
        // The purchase manager is in the scene and has had a step before the shop script starts.
        new SceneObject("Store").AddComponent<StorePanelPurchaseManager>();
        _t.Step();
        _lua = LuaManager.Instance;
        _lua.customLoader = SampleScripts.Loader();
        _lua.OnInit();
        _lua.SafeDoString("require('Shop.Shop').Start()");
        _t.Step();
    }

    public void Dispose()
    {
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        StoreBed.ResetStatics();
        AdMobManager.Reset();
        _t.Dispose();
    }

    private DesktopStoreSdk Store => _t.Sdks.Store;

    private static Transform Panel => SceneObject.Find("ShopRoot")!.Transform.Find("ShopPanel")!;

    private static string Label(string name) => Panel.Find(name)!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Steps once after the click, so what the click started has had a frame before the test looks.
    /// </summary>
    private void Click(string name)
    {
        UiPointer.Click(_t.World, (RectTransform)Panel.Find(name)!);
        _t.Step();
    }

    /// <summary>
    /// Takes the pending initialize request, so it needs one to be waiting. The restart test calls
    /// it twice because the restarted shop asks again.
    /// </summary>
    private void StoreReady() => Store.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Success);

    [Fact]
    public void Buy_shows_the_report_and_Confirm_credits_the_coins_and_finishes_the_purchase()
    {
        StoreReady();
        Click("Buy 500Button");
        Store.Pending.Next<StorePurchaseOutcome>("Purchase").Complete(StorePurchaseOutcome.Success(StoreReceipts.Desktop("coins_500", "DESK.order1", "tok")));
        _t.Step();

        Assert.Equal("coins_500 order DESK.order1", Label("ShopReport"));
        Assert.True(Panel.Find("ConfirmButton")!.SceneObject.ActiveSelf);
        // Payment alone credits nothing. The coins change from 0 to 500 on Confirm, which also
        // finishes the purchase with the store.
        Assert.Equal("Coins: 0", Label("ShopCoins"));
        Click("ConfirmButton");

        Assert.Equal("Coins: 500", Label("ShopCoins"));
        Assert.Equal(["coins_500"], Store.Confirmations);
        Assert.Empty(Store.PendingPurchases);
        Assert.False(Panel.Find("ConfirmButton")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failure_text_shows_under_the_shop_and_nothing_is_bought()
    {
        StoreReady();
        Click("Buy 100Button");
        // The reason PaymentDeclined becomes the text "Error in payment", while the report stays
        // empty.
        Store.Pending.Next<StorePurchaseOutcome>("Purchase").Complete(StorePurchaseOutcome.Failed(PurchaseFailureReason.PaymentDeclined));
        _t.Step();

        Assert.Equal("Error in payment", Label("ShopFailure"));
        Assert.Equal("", Label("ShopReport"));
        Assert.Empty(Store.PendingPurchases);
    }

    [Fact]
    public void An_unconfirmed_purchase_shows_again_after_a_restart_of_the_scripts()
    {
        StoreReady();
        Click("Buy 100Button");
        Store.Pending.Next<StorePurchaseOutcome>("Purchase").Complete(StorePurchaseOutcome.Success(StoreReceipts.Desktop("coins_100", "DESK.o2", "tok")));
        // Restarts while the purchase is paid but not confirmed. The report is empty at first and
        // returns once the store is initialized again.
        _lua.Restart();
        _lua.SafeDoString("require('Shop.Shop').Start()");
        _t.Step();
        Assert.Equal("", Label("ShopReport"));
        StoreReady();

        Assert.Equal("coins_100 order DESK.o2", Label("ShopReport"));
    }

    [Fact]
    public void The_ad_enables_watching_once_loaded_plays_and_adds_the_reward_then_loads_the_next()
    {
        var ads = _t.Sdks.Ads;
        ads.Pending.Next<AdInitializationStatus>("Initialize").CompleteOnWorker(new AdInitializationStatus(new Dictionary<string, bool>()));
        _t.Step();
        var ad = ads.Ads.Single();
        var watch = Panel.Find("Watch adButton")!.SceneObject.GetComponent<Button>()!;
        // Initialization creates the ad, but the button stays disabled until the Loaded event has
        // been raised and a step has run.
        Assert.False(watch.Interactable);
        ad.RaiseOnWorker(RewardedAdEvent.Loaded);
        _t.Step();
        Assert.True(watch.Interactable);

        Click("Watch adButton");
        Assert.Equal("Test ad playing", Label("ShopAd"));
        ad.RaiseOnWorker(RewardedAdEvent.Opening);
        ad.RaiseOnWorker(RewardedAdEvent.UserEarnedReward);
        _t.Step();
        // The 50 coins come with the reward event and not with closing. The playing text stays
        // until Closed arrives.
        Assert.Equal("Coins: 50", Label("ShopCoins"));
        Assert.Equal("Test ad playing", Label("ShopAd"));
        ad.RaiseOnWorker(RewardedAdEvent.Closed);
        _t.Step();

        Assert.Equal("", Label("ShopAd"));
        // Two loads against one show: the first load follows initialization, and the second
        // prepares the next ad after the first one closes.
        Assert.Equal((2, 1), (ad.Loads, ad.Shows));
    }
}
