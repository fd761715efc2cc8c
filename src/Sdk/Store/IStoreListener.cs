namespace Sdk.Store;

/// <summary>What the store tells its listener, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product? product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}
