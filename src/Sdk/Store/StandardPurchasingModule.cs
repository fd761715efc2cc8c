namespace Sdk.Store;

/// <summary>The store's standard purchasing module, the one a configuration builder is made over.</summary>
public sealed class StandardPurchasingModule
{
    private StandardPurchasingModule() { }

    private static readonly StandardPurchasingModule s_instance = new();

    public static StandardPurchasingModule Instance() => s_instance;
}
