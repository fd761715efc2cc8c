using System.Text.Json;
using Engine.Diagnostics;
using Sdk.Platform;
using Sdk.Store;
using TestSupport;

namespace Sdk.Tests.Store;

public sealed class StoreStandInTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly RecordingListener _listener = new();

    /// <summary>
    /// Step binds the thread too, but many tests here complete requests without ever stepping.
    /// </summary>
    public StoreStandInTests() => _world.World.BindMainThread();

    public void Dispose() => _world.Dispose();

    private DesktopStoreSdk Manual() => _world.Sdks.Store;

    private static ConfigurationBuilder Builder(IStoreSdk sdk, params string[] ids)
    {
        var builder = sdk.CreateBuilder(sdk.StandardModule());
        foreach (var id in ids) builder.AddProduct(id, ProductType.Consumable);
        return builder;
    }

    /// <summary>
    /// Completing the request makes the store call OnInitialized, which sets the Controller
    /// returned here. A test may call this again on the same store to run a later initialisation.
    /// </summary>
    private IStoreController Initialized(DesktopStoreSdk sdk, params string[] ids)
    {
        sdk.Initialize(_listener, Builder(sdk, ids));
        sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Success);
        return _listener.Controller!;
    }

    private static void Bought(DesktopStoreSdk sdk, string? receipt = null) =>
        sdk.Pending.Next<StorePurchaseOutcome>("Purchase").Complete(StorePurchaseOutcome.Success(receipt));

    [Fact]
    public void The_receipt_is_the_unified_form_with_texts_inside_texts()
    {
        var sdk = Manual();
        Initialized(sdk, "P").InitiatePurchase("P");
        Bought(sdk);

        var product = _listener.Bought.Single();
        // Payload is a string that holds JSON, and its "json" member is again such a string, so
        // three parses are needed to reach the order.
        using var receipt = JsonDocument.Parse(product.Receipt!);
        Assert.Equal("DesktopStore", receipt.RootElement.GetProperty("Store").GetString());
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        Assert.Equal("desktop-test-signature", payload.RootElement.GetProperty("signature").GetString());
        using var json = JsonDocument.Parse(payload.RootElement.GetProperty("json").GetString()!);
        Assert.StartsWith("DESK.", json.RootElement.GetProperty("orderId").GetString());
        Assert.StartsWith("DESK.", json.RootElement.GetProperty("purchaseToken").GetString());
        Assert.Equal("P", json.RootElement.GetProperty("productId").GetString());
        Assert.StartsWith("DESK.", product.TransactionId);
    }

    [Fact]
    public void The_products_are_those_of_the_builder_at_the_call()
    {
        var sdk = Manual();
        var builder = Builder(sdk, "P");
        sdk.Initialize(_listener, builder);
        // Q is added after Initialize but before its answer, which tells a list taken at the call
        // from one read at completion.
        builder.AddProduct("Q", ProductType.Consumable);
        sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Success);

        Assert.NotNull(_listener.Controller!.Products.WithID("P"));
        Assert.Null(_listener.Controller.Products.WithID("Q"));
    }

    public sealed record RefusalRow(string Name, Action<DesktopStoreSdk, IStoreController> Arrange, string Id, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// "P" is refused with 6 because the listener answered Pending to its first purchase and nobody
    /// confirmed it. It is refused with 1 while the purchase of "Q" is still unanswered.
    /// </summary>
    public static TheoryData<RefusalRow> Refusals => new()
    {
        new RefusalRow("unknown id", (_, _) => { }, "X", "fail::2"),
        new RefusalRow("pending already", (sdk, c) => { c.InitiatePurchase("P"); Bought(sdk); }, "P", "fail:P:6"),
        new RefusalRow("another being answered", (_, c) => c.InitiatePurchase("Q"), "P", "fail:P:1"),
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Refused_purchases_fail_with_their_reason_on_the_next_frame(RefusalRow row)
    {
        var sdk = Manual();
        var controller = Initialized(sdk, "P", "Q");
        row.Arrange(sdk, controller);
        // Drops "init" and whatever the arranging step recorded, so that only the refusal can be
        // left.
        _listener.Calls.Clear();
        controller.InitiatePurchase(row.Id);
        // The refusal must not arrive inside InitiatePurchase; it takes a step of the world to
        // deliver it.
        Assert.Empty(_listener.Calls);
        _world.Step();
        Assert.Equal([row.Expected], _listener.Calls);
    }

    [Fact]
    public void Pending_purchases_come_back_after_each_later_initialisation_in_order_and_Complete_drops_them()
    {
        var sdk = Manual();
        var controller = Initialized(sdk, "P", "Q");
        controller.InitiatePurchase("Q");
        Bought(sdk);
        controller.InitiatePurchase("P");
        Bought(sdk);
        _listener.Calls.Clear();

        // Both purchases were answered with Pending and so are still held. Answering Complete from
        // here on lets the next initialisation deliver and drop them. They return in the order
        // bought, Q then P, not in the builder's order.
        _listener.Answer = PurchaseProcessingResult.Complete;
        Initialized(sdk, "P", "Q");
        Assert.Equal(["init", "buy:Q", "buy:P"], _listener.Calls);
        Assert.Empty(sdk.PendingPurchases);
        _listener.Calls.Clear();
        Initialized(sdk, "P", "Q");
        Assert.Equal(["init"], _listener.Calls);
    }

    [Fact]
    public void Confirmation_drops_only_a_pending_purchase_and_of_nothing_pending_does_nothing()
    {
        var sdk = Manual();
        var controller = Initialized(sdk, "P", "Q");
        // Q was never bought, so this call must leave no trace; Confirmations below holds P alone.
        controller.ConfirmPendingPurchase(controller.Products.WithID("Q")!);
        controller.InitiatePurchase("P");
        Bought(sdk);
        // Taken before the confirmation, which empties the pending list.
        var transaction = sdk.PendingPurchases.Single().TransactionId;
        controller.ConfirmPendingPurchase(controller.Products.WithID("P")!);

        Assert.Empty(sdk.PendingPurchases);
        Assert.Equal(["P"], sdk.Confirmations);
        Assert.Equal(transaction, _listener.Bought.Single().TransactionId);
    }

    [Fact]
    public void Pending_purchases_outlive_the_stand_in_in_their_file_written_whole()
    {
        var sdk = Manual();
        Initialized(sdk, "P").InitiatePurchase("P");
        Bought(sdk, "shaped receipt");
        Assert.True(File.Exists(sdk.PendingFilePath));
        Assert.False(File.Exists(sdk.PendingFilePath + ".tmp"));
        Assert.Equal(Path.Combine(_world.DataDir, "sdk", "store-pending.json"), sdk.PendingFilePath);

        // A second store on the same world uses the same data folder, so it finds the file the
        // first one wrote.
        var next = new DesktopStoreSdk(_world.World, new StoreOptions(), SdkMode.Manual);
        var pending = Assert.Single(next.PendingPurchases);
        Assert.Equal(("P", "shaped receipt"), (pending.ProductId, pending.Receipt));
        // Forgets the first store's delivery, so that Single below sees the one from the second
        // store.
        _listener.Bought.Clear();
        Initialized(next, "P");
        Assert.Equal("shaped receipt", _listener.Bought.Single().Receipt);
    }

    [Fact]
    public void An_unreadable_pending_file_is_logged_once_and_taken_as_empty()
    {
        // This store only supplies the path; the one under test is built after the bad file is
        // written and the log capture is open.
        var path = Manual().PendingFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ not json");
        using var logs = new LogCapture();
        var sdk = new DesktopStoreSdk(_world.World, new StoreOptions(), SdkMode.Manual);

        Assert.Empty(sdk.PendingPurchases);
        // The second read shows that the failure is not logged again.
        Assert.Empty(sdk.PendingPurchases);
        Log.DispatchPending();
        Assert.Single(logs.Errors);
    }

    /// <summary>
    /// A FailuresBeforeSuccess of -1 makes every initialisation fail. Purchase takes an outcome's
    /// name or a plain number: "UserCancelled" arrives as reason 4 and "9" as reason 9.
    /// </summary>
    public sealed record AutoRow(string Name, int FailuresBeforeSuccess, string Purchase, string[] Expected)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<AutoRow> AutoRows => new()
    {
        new AutoRow("success", 0, "Success", ["init", "buy:P"]),
        new AutoRow("two failures first", 2, "Success", ["failed:PurchasingUnavailable", "failed:PurchasingUnavailable", "init", "buy:P"]),
        new AutoRow("every one fails", -1, "Success", ["failed:PurchasingUnavailable", "failed:PurchasingUnavailable", "failed:PurchasingUnavailable"]),
        new AutoRow("cancelled by name", 0, "UserCancelled", ["init", "fail:P:4"]),
        new AutoRow("any number", 0, "9", ["init", "fail:P:9"]),
    };

    [Theory, MemberData(nameof(AutoRows))]
    public void Auto_mode_answers_from_its_options_on_the_main_thread(AutoRow row)
    {
        var sdk = new DesktopStoreSdk(_world.World,
            new StoreOptions { InitFailuresBeforeSuccess = row.FailuresBeforeSuccess, Purchase = row.Purchase, LatencyMs = 0 });
        // Tries up to three times and stops once a controller arrives. With two failures first,
        // the third pass records "init"; with -1 all three fail, the controller stays null and the
        // purchase below is skipped.
        for (var i = 0; i < 3 && _listener.Controller is null; i++)
        {
            sdk.Initialize(_listener, Builder(sdk, "P"));
            _world.Step();
        }
        _listener.Controller?.InitiatePurchase("P");
        _world.Step();

        Assert.Equal(row.Expected, _listener.Calls);
    }

    [Fact]
    public void Auto_mode_sells_only_the_listed_products()
    {
        // The builder asks for P and Q but the options list only P, so buying Q is refused like an
        // unknown id, without a product.
        var sdk = new DesktopStoreSdk(_world.World, new StoreOptions { Products = ["P"], LatencyMs = 0 });
        sdk.Initialize(_listener, Builder(sdk, "P", "Q"));
        _world.Step();
        _listener.Controller!.InitiatePurchase("Q");
        _world.Step();
        Assert.Equal(["init", "fail::2"], _listener.Calls);
    }

    [Fact]
    public void The_journal_masks_the_receipt()
    {
        var sdk = Manual();
        Initialized(sdk, "P").InitiatePurchase("P");
        Bought(sdk, "RECEIPT-SECRET");
        var entry = Assert.Single(sdk.Journal.Find(DesktopStoreSdk.JournalName, "ProcessPurchase"));
        Assert.Equal(SdkJournal.Masked, entry["receipt"]);
        // The masked entry covers what is held in memory; this checks the text that reached the
        // disk.
        Assert.DoesNotContain("RECEIPT-SECRET", File.ReadAllText(sdk.Journal.FilePath!));
    }
}
