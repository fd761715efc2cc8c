using Engine.Platform;
using Engine.Scene;
using Sdk.Platform;
using Sdk.Store;

namespace Kavrogame;

/// <summary>
/// The scripts' adapter to the store purchasing SDK (looked up in the world's <see cref="PlatformSdks"/>), and the
/// store's listener. It never finishes a purchase it reports: every report stays pending in the store until the
/// scripts call <see cref="ConfirmPendingPurchase"/>. Main thread only; the static flags are plain fields. A script
/// error in any handler is logged and goes no further.
/// </summary>
public sealed partial class StorePanelPurchaseManager : Behaviour, IStoreListener
{
    public const string NotAvailableText = "Payment is Not Available Right Now. Please Try Again Later";

    public static StorePanelPurchaseManager? Instance;
    public static bool isInited;
    public static bool isInitializing;
    public static ConfigurationBuilder? builder;

    public IStoreController? controller;
    public IAppleExtensions? m_AppleExtensions;
    public int retryTimesLimit = 3;
    public int retryTimes;
    public Action<string>? PurchaseSuccessCallBack;
    public Action<string>? PurchaseFailedCallBack;
    public Action<string>? PurchaseInitializeCallBack;

    private static IStoreSdk Sdk => PlatformSdks.Current.Get<IStoreSdk>();

    protected override void Awake()
    {
        base.Awake();
        retryTimes = 0;
        Instance = this;
    }

    protected override void Start()
    {
        base.Start();
        var sdk = Sdk;
        builder = sdk.CreateBuilder(sdk.StandardModule());
    }

    public void SetPurchaseSuccessCallBack(Action<string>? callback) => PurchaseSuccessCallBack = callback;

    public void SetPurchaseFailedCallBack(Action<string>? callback) => PurchaseFailedCallBack = callback;

    public void SetPurchaseInitializeCallBack(Action<string>? callback) => PurchaseInitializeCallBack = callback;

    /// <exception cref="InvalidOperationException">The component has not started yet, so there is no builder.</exception>
    public void AddProduct(IEnumerable<string> productIds)
    {
        ArgumentNullException.ThrowIfNull(productIds);
        var products = Builder("AddProduct");
        foreach (var id in productIds) products.AddProduct(id, ProductType.Consumable);
    }

    /// <summary>Starts an initialisation; no guard against one running or finished (a second one offers pending purchases again).</summary>
    /// <exception cref="InvalidOperationException">The component has not woken and started yet.</exception>
    public static void Init()
    {
        var listener = Instance ?? throw new InvalidOperationException("Init needs the Store component to be awake and started first");
        var products = Builder("Init");
        isInitializing = true;
        Sdk.Initialize(listener, products);
    }

    public void OnPurchaseClicked(string productId)
    {
        if (!isInited)
        {
            CallFailed(NotAvailableText);
            if (!isInitializing)
            {
                isInitializing = true;
                Sdk.Initialize(Instance!, builder!);
            }
            return;
        }
        controller!.InitiatePurchase(productId);
    }

    public static void onPurchaseClicked(string productId) => Live("onPurchaseClicked").OnPurchaseClicked(productId);

    /// <exception cref="InvalidOperationException">No initialisation has finished yet.</exception>
    public static void ConfirmPendingPurchase(string productId)
    {
        var store = Live("ConfirmPendingPurchase").controller
            ?? throw new InvalidOperationException("ConfirmPendingPurchase needs a finished store initialisation first");
        if (store.Products.WithID(productId) is not { } product)
        {
            Logger.LogWarning($"ConfirmPendingPurchase: the store knows no product '{productId}'; nothing was confirmed");
            return;
        }
        store.ConfirmPendingPurchase(product);
    }

    public static void onPurchaseFailed(Product? product, PurchaseFailureReason reason) =>
        Live("onPurchaseFailed").OnPurchaseFailed(null, reason);

    private static StorePanelPurchaseManager Live(string call) =>
        Instance ?? throw new InvalidOperationException($"{call} needs the Store component to be awake first");

    private static ConfigurationBuilder Builder(string call) =>
        builder ?? throw new InvalidOperationException($"{call} needs the Store component to have started first (the product list is made then)");

    private static bool IsAndroid => Application.PlatformName == "Android";

    private static bool IsIOS => Application.PlatformName == "iOS";
}
