/*
 * Turns store callbacks into strings in one list, so a test can check which came and in what
 * order, and hands the store whatever answer the test has set.
 */
using Sdk.Store;

namespace Sdk.Tests.Store;

/// <summary>A store listener that records every call ("init", "failed:PurchasingUnavailable", "buy:P", "fail:P:6").</summary>
internal sealed class RecordingListener : IStoreListener
{
    public List<string> Calls { get; } = [];
    public IStoreController? Controller { get; private set; }
    public PurchaseProcessingResult Answer { get; set; } = PurchaseProcessingResult.Pending;
    public List<Product> Bought { get; } = [];

    public void OnInitializeFailed(InitializationFailureReason error) => Calls.Add("failed:" + error);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        Calls.Add("buy:" + e.PurchasedProduct.Definition.Id);
        Bought.Add(e.PurchasedProduct);
        return Answer;
    }

    /// <summary>
    /// The reason is written as its number, and a null product leaves the id empty, so reason 2
    /// without a product reads "fail::2".
    /// </summary>
    public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason) => Calls.Add($"fail:{product?.Definition.Id}:{(int)reason}");

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Controller = controller;
        Calls.Add("init");
    }
}
