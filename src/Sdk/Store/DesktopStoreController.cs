/*
 * Forwards purchases and confirmations to the store, passing itself along with a purchase so the
 * answer reaches this initialisation's listener.
 */
namespace Sdk.Store;

/// <summary>The controller of one successful initialisation of the desktop store.</summary>
internal sealed class DesktopStoreController(DesktopStoreSdk store, IStoreListener listener, IEnumerable<Product> products) : IStoreController
{
    public IStoreListener Listener { get; } = listener;

    /// <summary>
    /// The collection copies the sequence into a list, so a lazy query runs once and lookups return
    /// the same Product objects.
    /// </summary>
    public ProductCollection Products { get; } = new(products);

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        store.Purchase(this, productId);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        store.Confirm(product);
    }
}
