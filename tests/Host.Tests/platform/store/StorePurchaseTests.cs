/*
 * Checks how StorePanelPurchaseManager carries store answers to Lua handlers, and Lua calls back
 * to the store. A StoreBed holds the manual store, and its Lua handlers append what they hear to
 * "seen". A test first starts an initialisation or purchase through Lua, then completes the
 * waiting store call by hand, and finally compares "seen", the pending purchases, the
 * confirmations and the logs. Nothing is answered until the test completes the call, so the order
 * of these steps is the scenario itself.
 */
using Engine.Diagnostics;
using Kavrogame;
using LuaBinding;
using Sdk.Analytics;
using Sdk.Store;

namespace Host.Tests.platform.store;

/// <summary>
/// The manager keeps its instance, builder and flags in statics, so these tests share one
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StorePurchaseTests : IDisposable
{
    private StoreBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds the nested receipt from the inside out: the purchase JSON, then the payload with its
    /// signature, then the unified receipt. The product id is fixed to "P", so it fits purchases of
    /// "P".
    /// </summary>
    private static string Android(string? orderId = "O", string? token = "T") =>
        StoreReceipts.Unified(StoreReceipts.StoreName, StoreReceipts.Payload(StoreReceipts.Json(orderId, token, "P"), StoreReceipts.Signature));

    private void OnPlatform(string platform)
    {
        // The old bed must go first: its Dispose resets the manager's statics, and would wipe the
        // instance and builder of a new bed made before it.
        _bed.Dispose();
        _bed = new StoreBed(platform);
    }

    public sealed record ReportRow(string Name, string Platform, string? OrderId, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected is the whole "seen" text: product id, purchase token, 1 and order id, separated by
    /// spaces. A null order id leaves the last field empty, so that text ends in a space.
    /// </summary>
    public static TheoryData<ReportRow> Reports => new()
    {
        new ReportRow("Android: id, token, 1, order id", "Android", "O", "ok:P T 1 O"),
        new ReportRow("Android without an order id: empty last field", "Android", null, "ok:P T 1 "),
        new ReportRow("another platform: no report", "WindowsPlayer", "O", ""),
    };

    [Theory, MemberData(nameof(Reports))]
    public void A_bought_product_is_reported_by_platform_and_stays_pending_until_confirmed(ReportRow row)
    {
        OnPlatform(row.Platform);
        _bed.Initialized();
        _bed.ClearSeen();
        _bed.Buy("P").Bought(Android(row.OrderId));

        Assert.Equal(row.Expected, _bed.Seen());
        // The purchase waits for confirmation even on the platform that gives no report, so
        // pending does not depend on a handler having heard of it.
        Assert.Equal("P", Assert.Single(_bed.Sdk.PendingPurchases).ProductId);
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.ConfirmPendingPurchase('P')");
        Assert.Empty(_bed.Sdk.PendingPurchases);
        Assert.Equal(["P"], _bed.Sdk.Confirmations);
        Assert.Empty(_bed.Logs.Errors);
    }

    [Fact]
    public void On_iOS_the_report_carries_the_payload_and_the_transaction_id()
    {
        OnPlatform("iOS");
        _bed.Initialized();
        _bed.ClearSeen();
        // On iOS the payload is passed on as it stands, so plain text that is not JSON will do.
        // The third field is 0 here instead of 1.
        var receipt = StoreReceipts.Unified(StoreReceipts.StoreName, "apple-payload");
        _bed.Buy("P").Bought(receipt);

        var pending = Assert.Single(_bed.Sdk.PendingPurchases);
        // The store makes up the transaction id, so the expected text takes it from the pending
        // purchase.
        Assert.Equal($"ok:P apple-payload 0 {pending.TransactionId}", _bed.Seen());
        Assert.StartsWith("DESK.", pending.TransactionId);
    }

    public sealed record BadReceiptRow(string Name, string Receipt, string Member)
    {
        public override string ToString() => Name;
    }

    private static string WithPayload(string? payload) => StoreReceipts.Unified(StoreReceipts.StoreName, payload);

    private static string WithJson(string? json, string? signature = StoreReceipts.Signature) =>
        WithPayload(StoreReceipts.Payload(json, signature));

    /// <summary>
    /// The rows work inwards through the layers: receipt, Store and Payload, json and signature,
    /// then purchaseToken. Member is quoted when a member is null or missing, and unquoted when the
    /// text at that layer is not JSON. Several rows plant "secret" in the receipt so that the test
    /// can look for it in the error.
    /// </summary>
    public static TheoryData<BadReceiptRow> BadReceipts => new()
    {
        new BadReceiptRow("receipt not JSON", "secret-not-json", "receipt"),
        new BadReceiptRow("Store null", StoreReceipts.Unified(null, StoreReceipts.Payload("{}", "s")), "\"Store\""),
        new BadReceiptRow("Store missing", """{"Payload":"{}"}""", "\"Store\""),
        new BadReceiptRow("Payload null", WithPayload(null), "\"Payload\""),
        new BadReceiptRow("Payload missing", """{"Store":"DesktopStore"}""", "\"Payload\""),
        new BadReceiptRow("Payload not JSON", WithPayload("secret-payload"), "Payload"),
        new BadReceiptRow("json null", WithJson(null), "\"json\""),
        new BadReceiptRow("json missing", WithPayload("""{"signature":"s"}"""), "\"json\""),
        new BadReceiptRow("json not JSON", WithJson("secret-json"), "json"),
        new BadReceiptRow("signature null", WithJson(StoreReceipts.Json("O", "secret-token", "P"), null), "\"signature\""),
        new BadReceiptRow("purchaseToken null", WithJson(StoreReceipts.Json("O", null, "P")), "\"purchaseToken\""),
        new BadReceiptRow("purchaseToken missing", WithJson("""{"orderId":"O","productId":"P"}"""), "\"purchaseToken\""),
    };

    [Theory, MemberData(nameof(BadReceipts))]
    public void A_receipt_without_what_the_report_needs_stays_pending_with_one_error_and_no_receipt_text(BadReceiptRow row)
    {
        _bed.Initialized();
        _bed.ClearSeen();
        _bed.Buy("P").Bought(row.Receipt);

        Assert.Equal("", _bed.Seen());
        Assert.Single(_bed.Sdk.PendingPurchases);
        // Pending log entries are dispatched before the count, so the captured errors are complete
        // when Assert.Single reads them.
        Log.DispatchPending();
        var error = Assert.Single(_bed.Logs.Errors);
        Assert.Contains("P", error);
        Assert.Contains(row.Member, error);
        Assert.DoesNotContain("secret", error);
    }

    [Fact]
    public void Unconfirmed_purchases_come_back_after_the_next_initialisation_confirmed_ones_do_not()
    {
        _bed.Initialized();
        _bed.Buy("P").Bought(Android());
        _bed.Buy("Q").Bought(StoreReceipts.Desktop("Q", "O2", "T2"));
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.ConfirmPendingPurchase('P')");
        // Clears the first round's reports, so what follows comes from the second initialisation
        // alone.
        _bed.ClearSeen();

        _bed.Initialized();

        // The initialise callback comes before the redelivered purchase. Q returns with its own
        // token and order id, while the confirmed P is absent.
        Assert.Equal("init:true|ok:Q T2 1 O2", _bed.Seen());
        Assert.Equal("Q", Assert.Single(_bed.Sdk.PendingPurchases).ProductId);
    }

    [Fact]
    public void Three_unavailable_failures_give_false_three_times_in_three_attempts_then_a_click_tries_once_more()
    {
        for (var i = 0; i < 3; i++)
        {
            // Init is called once. The manager starts the second and third attempts itself when a
            // failure arrives, which is why Next finds a waiting call in later rounds.
            if (i == 0) _bed.Init();
            _bed.Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Failed(InitializationFailureReason.PurchasingUnavailable));
        }
        Assert.Equal("init:false|init:false|init:false", _bed.Seen());
        Assert.Equal(3, _bed.Sdk.Initializations);
        Assert.Equal(0, _bed.Sdk.Pending.Count("Initialize"));

        _bed.ClearSeen();
        // With no attempt running, the click reports the unavailable text at once and starts
        // initialisation number four.
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked('P')");
        Assert.Equal("fail:" + StorePanelPurchaseManager.NotAvailableText, _bed.Seen());
        Assert.Equal(4, _bed.Sdk.Initializations);
        // This failure reports false but starts no further attempt, so the count stays at 4, and
        // the click that began it never turns into a purchase.
        _bed.Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Failed(InitializationFailureReason.NoProductsAvailable));
        Assert.EndsWith("|init:false", _bed.Seen());
        Assert.Equal(4, _bed.Sdk.Initializations);
        Assert.Equal(0, _bed.Sdk.Pending.Count("Purchase"));
    }

    [Fact]
    public void AppNotKnown_is_silent_and_not_retried()
    {
        _bed.Init();
        // Unlike the other failures, this one calls no handler, yet the initializing flag is still
        // cleared.
        _bed.Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Failed(InitializationFailureReason.AppNotKnown));
        Assert.Equal("", _bed.Seen());
        Assert.Equal(1, _bed.Sdk.Initializations);
        Assert.False(StorePanelPurchaseManager.isInitializing);
    }

    [Fact]
    public void A_failure_then_a_success_gives_false_then_true_and_a_second_Init_crashes_nothing()
    {
        _bed.Init();
        _bed.Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Failed(InitializationFailureReason.PurchasingUnavailable));
        // Completes the retry that the failure above started; no second Init was needed for it.
        _bed.Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Success);
        Assert.Equal("init:false|init:true", _bed.Seen());
        Assert.True(StorePanelPurchaseManager.isInited);

        // Init after a success goes to the store again and reports true a second time.
        _bed.Initialized();
        Assert.Equal("init:false|init:true|init:true", _bed.Seen());
        Assert.Empty(_bed.Logs.Errors);
    }

    public sealed record ReasonRow(int Reason, string Text)
    {
        public override string ToString() => $"reason {Reason}";
    }

    /// <summary>
    /// Reasons 4 and 9 both give an empty text, so the text cannot tell them apart; the analytics
    /// event can, as it is sent for 4.
    /// </summary>
    public static TheoryData<ReasonRow> Reasons => new()
    {
        new ReasonRow(0, "Current Purchase Unavailable,Restart the game then try again"),
        new ReasonRow(1, "A purchase was already in progress"),
        new ReasonRow(2, "Current Product Unavailable,Restart the game then try again"),
        new ReasonRow(3, "Invalid Signature"),
        new ReasonRow(4, ""),
        new ReasonRow(5, "Error in payment"),
        new ReasonRow(6, "The transaction has already been completed successfully,wait or restart the game"),
        new ReasonRow(7, "Connection timed out,check your net connection"),
        new ReasonRow(9, ""),
    };

    [Theory, MemberData(nameof(Reasons))]
    public void Failure_reasons_give_their_texts_and_only_a_cancel_is_tracked(ReasonRow row)
    {
        _bed.Initialized();
        _bed.ClearSeen();
        _bed.Buy("P").Failed((PurchaseFailureReason)row.Reason);
        // Sends the same reason a second time by calling the handler directly with a nil product.
        // Hence two equal texts, and for reason 4 two events: one from the store's answer and one
        // from this call.
        _bed.Run($"CS.Kavrogame.StorePanelPurchaseManager.onPurchaseFailed(nil, {row.Reason})");

        Assert.Equal($"fail:{row.Text}|fail:{row.Text}", _bed.Seen());
        var cancels = AnalyticsService.Default.Events.Where(e => e.Name == "PurchaseCancelled").ToArray();
        Assert.Equal(row.Reason == 4 ? 2 : 0, cancels.Length);
        Assert.All(cancels, e => Assert.Empty(e.Properties));
        Assert.Empty(_bed.Sdk.PendingPurchases);
    }

    [Fact]
    public void Clicks_before_initialisation_give_the_text_start_one_initialisation_and_no_purchase()
    {
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked('P')");
        // The second click finds the first one's initialisation still unanswered, so it repeats
        // the text without starting another.
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked('P')");

        var text = "fail:" + StorePanelPurchaseManager.NotAvailableText;
        Assert.Equal(text + "|" + text, _bed.Seen());
        Assert.Equal(1, _bed.Sdk.Initializations);
        Assert.Equal(0, _bed.Sdk.Pending.Count("Purchase"));
    }

    [Fact]
    public void A_raising_success_handler_is_logged_the_purchase_stays_pending_and_comes_back_and_no_secret_is_written()
    {
        _bed.Initialized();
        // The success handler records its text before it checks this flag, so "seen" must be
        // emptied again further down.
        _bed.Run("raise = true");
        _bed.Buy("P").Bought(Android(token: "TOKEN-SECRET"));
        Log.DispatchPending();

        // The Lua error ends up in the log with the callback's name instead of being thrown out of
        // the store's completion.
        Assert.Contains(_bed.Logs.Errors, e => e.Contains("PurchaseSuccessCallBack", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal));
        Assert.Single(_bed.Sdk.PendingPurchases);
        _bed.Run("raise = false; seen = {}");
        _bed.Initialized();
        Assert.Equal("init:true|ok:P TOKEN-SECRET 1 O", _bed.Seen());

        var receipt = _bed.Sdk.PendingPurchases[0].Receipt;
        Log.DispatchPending();
        Assert.DoesNotContain(_bed.Logs.Messages, m => m.Message.Contains("TOKEN-SECRET", StringComparison.Ordinal));
        var journal = File.ReadAllText(_bed.World.World.Services.Find<Sdk.Platform.PlatformSdks>()!.Journal.FilePath!);
        Assert.DoesNotContain("TOKEN-SECRET", journal);
        Assert.DoesNotContain(receipt, journal);
        // The masked marker proves that the journal did record something sensitive in masked form;
        // the absence checks above would also pass on an empty journal.
        Assert.Contains(Sdk.Platform.SdkJournal.Masked, journal);
    }

    [Fact]
    public void A_purchase_answered_after_a_restart_meets_an_inert_handler_and_reaches_the_new_scripts_after_Init()
    {
        _bed.Initialized();
        var purchase = _bed.Buy("P");
        // The scripts end between the click and the answer, so the store completes into a handler
        // whose Lua environment is gone. That costs one warning, and the purchase stays pending.
        _bed.EndScripts();
        purchase.Bought(Android());
        Log.DispatchPending();

        Assert.Single(_bed.Sdk.PendingPurchases);
        Assert.Single(_bed.Logs.Of(LogType.Warning));
        Assert.Empty(_bed.Logs.Errors);
        _bed.NewScripts();
        // Setting new handlers does not redeliver anything; the next initialisation does.
        Assert.Equal("", _bed.Seen());
        _bed.Initialized();
        Assert.Equal("init:true|ok:P T 1 O", _bed.Seen());
    }

    [Fact]
    public void Confirming_an_unknown_id_warns_and_confirming_before_initialisation_is_a_script_error()
    {
        // The manager's exception crosses the bridge and surfaces as a Lua script error. After
        // initialisation an unknown id is milder: a warning, with no confirmation reaching the
        // store.
        var early = Assert.Throws<LuaScriptException>(() => _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.ConfirmPendingPurchase('P')"));
        Assert.Contains("ConfirmPendingPurchase needs a finished store initialisation", early.Message);

        _bed.Initialized();
        _bed.Run("CS.Kavrogame.StorePanelPurchaseManager.ConfirmPendingPurchase('X')");
        Log.DispatchPending();
        Assert.Contains(_bed.Logs.Of(LogType.Warning), w => w.Contains("'X'", StringComparison.Ordinal));
        Assert.Empty(_bed.Sdk.Confirmations);
    }

    [Fact]
    public void AddProduct_before_the_component_started_names_what_it_needs()
    {
        // The bed has already stepped once and so made the builder. Clearing it recreates the
        // state before the component's Start, which both AddProduct and Init refuse.
        StorePanelPurchaseManager.builder = null;
        var e = Assert.Throws<LuaScriptException>(() => _bed.Run("store:AddProduct({ 'R' })"));
        Assert.Contains("AddProduct needs the Store component to have started", e.Message);
        var init = Assert.Throws<LuaScriptException>(() => _bed.Init());
        Assert.Contains("Init needs", init.Message);
    }
}
