using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Sdk.Analytics;
using Settings;
using StbImageSharp;
using TestSupport;

namespace App.Tests;

/// <summary>
/// The sample's shop in a real window, clicked with the mouse, over the auto-mode stand-ins of the settings (no
/// latency, ads that play for no time).
/// </summary>
[ExclusiveDisplay]
[Collection(ProcessStateCollection.Name)]
public sealed class SampleShopWindowTests : IDisposable
{
    private readonly SampleWindow _w = new("shop-click-test");
    /// <summary>
    /// Field initializers run before the test body, so this holds the path from before a test
    /// redirects the log.
    /// </summary>
    private readonly string? _analyticsBefore = AnalyticsService.LogFilePath;
    /// <summary>
    /// Set by Start, which therefore has to run before StartShop or a restart.
    /// </summary>
    private LuaManager? _lua;

    public SampleShopWindowTests()
    {
        ResetStore();
    }

    public void Dispose()
    {
        _w.Dispose();
        // Cleared after the world is disposed, so nothing in its teardown can write to the fields
        // afterwards.
        ResetStore();
        AnalyticsService.LogFilePath = _analyticsBefore;
    }

    private static void ResetStore()
    {
        StorePanelPurchaseManager.Instance = null;
        StorePanelPurchaseManager.isInited = false;
        // A flag left true by an earlier test would let the wait in StartShop pass before this
        // test's store is ready.
        StorePanelPurchaseManager.isInitializing = false;
        StorePanelPurchaseManager.builder = null;
    }

    private void Start(string purchase = "Success")
    {
        var settings = new SdkSettings { LatencyMs = 0 };
        settings.Store.Purchase = purchase;
        settings.Ads.AdSeconds = 0;
        PlatformSdkSetup.Install(_w.T.World, settings);
        new SceneObject("Store").AddComponent<StorePanelPurchaseManager>();
        _w.T.Step();
        _lua = _w.StartScripts();
        StartShop();
    }

    private void StartShop()
    {
        _lua!.SafeDoString("require('Shop.Shop').Start()");
        // Waits for the store and for the first ad, which makes the watch button interactable. The
        // button is looked up only once the store is ready.
        StepUntil(() => StorePanelPurchaseManager.isInited && Watch.Interactable);
    }

    private static Transform Find(string name) => SceneObject.Find("ShopRoot")!.Transform.Find("ShopPanel/" + name)!;

    private static string Label(string name) => Find(name).SceneObject.GetComponent<Text>()!.Value;

    private static Button Watch => Find("Watch adButton").SceneObject.GetComponent<Button>()!;

    /// <summary>Steps frames until <paramref name="done"/> holds or ten seconds pass (ad events come from worker threads).</summary>
    private void StepUntil(Func<bool> done) => _w.T.StepUntil(done);

    /// <summary>The window-pixel rectangle of a shop part: left, top, width, height.</summary>
    private static (int X, int Y, int W, int H) Pixels(string name)
    {
        // Corner 0 is the bottom left and corner 2 the top right. With corners (100, 600) and
        // (300, 650) the result is X 100, Y 720 - 650 = 70, W 200, H 50.
        var corners = new Vector3[4];
        ((RectTransform)Find(name)).GetWorldCorners(corners);
        // Window pixels grow downward; the UI's y grows upward.
        return ((int)corners[0].X, (int)(720 - corners[2].Y), (int)(corners[2].X - corners[0].X), (int)(corners[2].Y - corners[0].Y));
    }

    private void Click(string button, Func<bool> done) => _w.Click((RectTransform)Find(button), done);

    /// <summary>The pixels of a shop part in a screenshot of the window as it stands.</summary>
    private byte[] Shot(string name)
    {
        // The next shot overwrites this file, but the returned crop is a copy in memory and stays
        // comparable.
        var path = Path.Combine(_w.T.DataDir, "shop.png");
        Assert.True(_w.Window.SaveScreenshot(path));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var (x, y, w, h) = Pixels(name);
        var crop = new List<byte>();
        // A pixel takes three bytes and rows follow each other without gaps. In a 1280-wide image,
        // row 2 at x 10 starts at (2 * 1280 + 10) * 3 = 7710, and a width of 50 copies 150 bytes.
        for (var row = y; row < y + h; row++) crop.AddRange(image.Data.AsSpan((row * image.Width + x) * 3, w * 3).ToArray());
        return [.. crop];
    }

    [WindowFact(NeedsXdotool = true)]
    public void Buy_and_confirm_raise_the_balance_in_the_screenshot_and_the_ad_adds_the_reward()
    {
        _w.Open();
        Start();
        var before = Shot("ShopCoins");
        Click("Buy 100Button", () => Label("ShopReport") != "");
        Assert.StartsWith("coins_100 order DESK.", Label("ShopReport"));
        Click("ConfirmButton", () => Label("ShopCoins") == "Coins: 100");
        Assert.Equal("Coins: 100", Label("ShopCoins"));
        // The label's value alone would not show that the new balance was drawn, so the pixels are
        // compared too.
        Assert.NotEqual(before, Shot("ShopCoins"));

        // The ad adds 50 to the 100 bought. The button is part of the condition because the next
        // ad may finish loading after the reward is paid.
        Click("Watch adButton", () => Label("ShopCoins") == "Coins: 150" && Watch.Interactable);
        Assert.Equal("Coins: 150", Label("ShopCoins"));
        Assert.True(Watch.Interactable); // the next ad loaded
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_cancelled_purchase_buys_nothing_and_tracks_one_cancel()
    {
        _w.Open();
        var analytics = Path.Combine(_w.T.DataDir, "analytics.jsonl");
        // Redirected before Start, so the log in this world's own folder holds the events from the
        // shop's start onwards.
        AnalyticsService.LogFilePath = analytics;
        Start("UserCancelled");
        // The condition is polled before the first event is written, so a missing file counts as
        // zero.
        static int Cancels(string path) =>
            File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Contains("\"PurchaseCancelled\"", StringComparison.Ordinal)) : 0;
        Click("Buy 100Button", () => Cancels(analytics) > 0);
        // The wait ends at the first cancel; three more frames give a duplicate the chance to
        // appear and fail the count.
        _w.T.Step(3);

        Assert.Equal(1, Cancels(analytics));
        // A cancel is not reported as a failure: both texts stay empty.
        Assert.Equal(("", "", "Coins: 0"), (Label("ShopReport"), Label("ShopFailure"), Label("ShopCoins")));
    }

    [WindowFact(NeedsXdotool = true)]
    public void An_unconfirmed_purchase_shows_again_after_a_restart_of_the_scripts()
    {
        _w.Open();
        Start();
        Click("Buy 500Button", () => Label("ShopReport") != "");
        var report = Label("ShopReport");

        _lua!.Restart();
        StartShop();
        StepUntil(() => Label("ShopReport") != "");
        // The report names the order, so equal text means the same purchase came back and not a
        // new one.
        Assert.Equal(report, Label("ShopReport"));
    }
}
