using Engine.Diagnostics;
using Sdk.Platform;

namespace Sdk.Store;

public sealed partial class DesktopStoreSdk
{
    private string? _answering;
    private readonly List<string> _confirmations = [];

    /// <summary>The product ids confirmed so far, in order.</summary>
    public IReadOnlyList<string> Confirmations => _confirmations.ToArray();

    internal void Purchase(DesktopStoreController controller, string productId)
    {
        Journal.Write(JournalName, "InitiatePurchase", Arg("productId", productId));
        var product = controller.Products.WithID(productId);
        PurchaseFailureReason? refused =
            _answering is not null ? PurchaseFailureReason.ExistingPurchasePending
            : product is null ? PurchaseFailureReason.ProductUnavailable
            : PendingPurchases.Any(p => p.ProductId == productId) ? PurchaseFailureReason.DuplicateTransaction
            : null;
        if (refused is { } reason)
        {
            Refuse(() => controller.Listener.OnPurchaseFailed(product, reason));
            return;
        }
        _answering = productId;
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<StorePurchaseOutcome>("Purchase", [new("productId", productId)],
                outcome => Answer(controller, product!, outcome)));
            return;
        }
        var answer = ParsePurchase(Options.Purchase) is { } failure ? StorePurchaseOutcome.Failed(failure) : StorePurchaseOutcome.Success();
        Delivery.OnMainThread(() => Answer(controller, product!, answer));
    }

    /// <summary>
    /// A refusal is the store's own answer, not the test's: it comes on the next frame in manual mode and after the
    /// latency in auto mode. A listener error is logged and goes no further.
    /// </summary>
    private void Refuse(Action answer)
    {
        if (Mode == SdkMode.Auto)
        {
            Delivery.OnMainThread(answer);
            return;
        }
        World.Scheduler.Post(_ =>
        {
            try { answer(); }
            catch (Exception e) { Log.Exception(e); }
        }, null);
    }

    private void Answer(DesktopStoreController controller, Product product, StorePurchaseOutcome outcome)
    {
        _answering = null;
        if (!outcome.Bought)
        {
            controller.Listener.OnPurchaseFailed(product, outcome.Reason);
            return;
        }
        var id = product.Definition.Id;
        var receipt = outcome.Receipt ?? StoreReceipts.Desktop(id, StoreReceipts.NewId(), StoreReceipts.NewId());
        var pending = new PendingPurchase(id, StoreReceipts.NewId(), receipt);
        // Kept before the listener sees it, so a purchase survives a crash inside the listener.
        AddPending(pending);
        Process(controller, product, pending);
    }

    /// <summary>Hands a pending purchase to the listener; Complete finishes it, anything else keeps it.</summary>
    private void Process(DesktopStoreController controller, Product product, PendingPurchase pending)
    {
        product.TransactionId = pending.TransactionId;
        product.Receipt = pending.Receipt;
        Journal.Write(JournalName, "ProcessPurchase",
            new("productId", pending.ProductId), new("transactionId", pending.TransactionId), new("receipt", SdkJournal.Masked));
        PurchaseProcessingResult result;
        try
        {
            result = controller.Listener.ProcessPurchase(new PurchaseEventArgs(product));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (result == PurchaseProcessingResult.Complete) RemovePending(pending);
    }

    internal void Confirm(Product product)
    {
        var id = product.Definition.Id;
        Journal.Write(JournalName, "ConfirmPendingPurchase", Arg("productId", id));
        var pending = PendingPurchases.FirstOrDefault(p => p.ProductId == id);
        if (pending is null) return;
        _confirmations.Add(id);
        RemovePending(pending);
    }
}
