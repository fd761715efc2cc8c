namespace Sdk.Store;

/// <summary>A bought product, its transaction id and receipt set.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product PurchasedProduct { get; } = purchasedProduct;
}
