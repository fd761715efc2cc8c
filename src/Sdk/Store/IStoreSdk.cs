namespace Sdk.Store;

/// <summary>
/// The store purchasing SDK as the bridge uses it. Each initialisation is answered by exactly one OnInitialized or
/// OnInitializeFailed; purchases left pending are offered again through ProcessPurchase after every later
/// OnInitialized. Every listener call runs on the main thread.
/// </summary>
public interface IStoreSdk
{
    StandardPurchasingModule StandardModule();

    ConfigurationBuilder CreateBuilder(StandardPurchasingModule module);

    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}
