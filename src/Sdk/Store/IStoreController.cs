namespace Sdk.Store;

/// <summary>The controller of a finished initialisation. Main thread.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Starts buying the product; the outcome reaches the listener's ProcessPurchase or OnPurchaseFailed.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Finishes the product's pending purchase; nothing when none is pending.</summary>
    void ConfirmPendingPurchase(Product product);
}
