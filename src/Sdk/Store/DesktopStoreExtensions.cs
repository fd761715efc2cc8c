namespace Sdk.Store;

/// <summary>The extensions of the desktop store: an Apple extension that never defers a purchase.</summary>
internal sealed class DesktopStoreExtensions : IExtensionProvider, IAppleExtensions
{
    public Action<Product>? DeferredListener { get; private set; }

    public IAppleExtensions GetAppleExtensions() => this;

    public void RegisterPurchaseDeferredListener(Action<Product> listener) => DeferredListener = listener;
}
