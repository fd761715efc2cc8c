namespace Sdk.Store;

/// <summary>The store's Apple-only extension.</summary>
public interface IAppleExtensions
{
    /// <summary>Registers the handler of purchases deferred for approval (never raised on the desktop).</summary>
    void RegisterPurchaseDeferredListener(Action<Product> listener);
}
