/*
 * Receives the store's answers and passes them to the script handlers as plain strings. An
 * initialisation ends in OnInitialized or OnInitializeFailed, which both update the static flags
 * that OnPurchaseClicked reads before it buys or starts another initialisation. Purchases stay
 * pending here until ConfirmPendingPurchase is called.
 */
using Sdk.Analytics;
using Sdk.Store;

namespace Kavrogame;

public sealed partial class StorePanelPurchaseManager
{
    public void OnInitializeFailed(InitializationFailureReason error)
    {
        isInited = false;
        isInitializing = false;
        if (error == InitializationFailureReason.AppNotKnown) return;
        CallInitialize("false");
        if (retryTimes > retryTimesLimit) return;
        retryTimes += 1;
        // With the limit at 3, failures one and two each start another attempt and the third does
        // not. Only Awake sets the count back to zero.
        if (retryTimes < retryTimesLimit)
        {
            // Set before the call, so a callback arriving during it has the last word on the flag.
            isInitializing = true;
            Sdk.Initialize(Instance!, builder!);
        }
    }

    /// <summary>
    /// Reports a bought product and keeps it pending. A receipt the report cannot be built from is kept pending too,
    /// with one error line naming the product and the member (never the receipt), so the store offers it again.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Null means the receipt was unusable and BuildReport has already logged it.
        if (BuildReport(e.PurchasedProduct) is not { } report) return PurchaseProcessingResult.Pending;
        if (report.Length > 0) CallSuccess(report);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason)
    {
        var text = reason switch
        {
            PurchaseFailureReason.PurchasingUnavailable => "Current Purchase Unavailable,Restart the game then try again",
            PurchaseFailureReason.ExistingPurchasePending => "A purchase was already in progress",
            PurchaseFailureReason.ProductUnavailable => "Current Product Unavailable,Restart the game then try again",
            PurchaseFailureReason.SignatureInvalid => "Invalid Signature",
            PurchaseFailureReason.UserCancelled => "",
            PurchaseFailureReason.PaymentDeclined => "Error in payment",
            PurchaseFailureReason.DuplicateTransaction => "The transaction has already been completed successfully,wait or restart the game",
            PurchaseFailureReason.Unknown => "Connection timed out,check your net connection",
            _ => "",
        };
        // A cancellation is tracked, yet the failure handler still runs, with an empty text.
        if (reason == PurchaseFailureReason.UserCancelled) AnalyticsService.GetInstance("").Track("PurchaseCancelled");
        CallFailed(text);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(extensions);
        var instance = Instance!;
        instance.controller = controller;
        instance.m_AppleExtensions = extensions.GetAppleExtensions();
        instance.m_AppleExtensions.RegisterPurchaseDeferredListener(static _ => { }); // a deferred purchase is ignored
        // Raised after the controller is stored, because OnPurchaseClicked uses it unchecked once
        // this is true; the script is told last and may buy at once.
        isInited = true;
        isInitializing = false;
        CallInitialize("true");
    }
}
