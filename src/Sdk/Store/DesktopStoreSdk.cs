using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Sdk.Platform;

namespace Sdk.Store;

/// <summary>
/// Desktop stand-in of the store purchasing SDK. Auto mode answers from <see cref="StoreOptions"/> after the latency;
/// manual mode keeps each initialisation and purchase in <see cref="DesktopSdk.Pending"/> until a test answers it.
/// Bought products stay pending until confirmed, in "sdk/store-pending.json" of the persistent folder, and are
/// offered again after every later successful initialisation. Main thread only.
/// </summary>
public sealed partial class DesktopStoreSdk : DesktopSdk, IStoreSdk
{
    public const string JournalName = "Store";
    public const string PendingFileName = "store-pending.json";

    private int _initializations;

    public DesktopStoreSdk(World world, StoreOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs)
    {
        Options = options;
        PendingFilePath = Path.Combine(PlatformSdks.For(world).Folder, PendingFileName);
    }

    public StoreOptions Options { get; }

    /// <summary>How many initialisations were started.</summary>
    public int Initializations => _initializations;

    public StandardPurchasingModule StandardModule() => StandardPurchasingModule.Instance();

    public ConfigurationBuilder CreateBuilder(StandardPurchasingModule module) => ConfigurationBuilder.Instance(module);

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        var products = builder.Products.ToArray(); // the list as it is at the call
        var attempt = _initializations++;
        Journal.Write(JournalName, "Initialize", Arg("products", products.Select(p => p.Id).ToArray()));
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<StoreInitOutcome>("Initialize", [new("products", products.Select(p => p.Id).ToArray())],
                outcome => Answer(listener, products, outcome)));
            return;
        }
        var fails = Options.InitFailuresBeforeSuccess < 0 || attempt < Options.InitFailuresBeforeSuccess;
        var answer = fails ? StoreInitOutcome.Failed(ParseInitFailure(Options.InitFailure)) : StoreInitOutcome.Success;
        Delivery.OnMainThread(() => Answer(listener, products, answer));
    }

    private void Answer(IStoreListener listener, ProductDefinition[] products, StoreInitOutcome outcome)
    {
        if (outcome.Failure is { } reason)
        {
            listener.OnInitializeFailed(reason);
            return;
        }
        var known = Options.Products;
        var controller = new DesktopStoreController(this, listener,
            products.Where(p => known is null || known.Contains(p.Id)).Select(p => new Product(p)));
        listener.OnInitialized(controller, new DesktopStoreExtensions());
        OfferPending(controller);
    }

    /// <summary>Offers every pending purchase of the controller's products again, in purchase order.</summary>
    private void OfferPending(DesktopStoreController controller)
    {
        foreach (var pending in PendingPurchases)
        {
            if (controller.Products.WithID(pending.ProductId) is not { } product) continue;
            if (!PendingPurchases.Contains(pending)) continue; // confirmed meanwhile by an earlier offer's handler
            Process(controller, product, pending);
        }
    }

    private static KeyValuePair<string, object?> Arg(string name, object? value) => new(name, value);

    private static InitializationFailureReason ParseInitFailure(string text) =>
        Enum.TryParse<InitializationFailureReason>(text, ignoreCase: false, out var named) && !int.TryParse(text, out _)
            ? named
            : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
                ? (InitializationFailureReason)number
                : throw new InvalidOperationException($"unknown store initialisation failure '{text}'");

    /// <summary>"Success" is null; a reason name or any number is that reason.</summary>
    internal static PurchaseFailureReason? ParsePurchase(string text)
    {
        if (text == "Success") return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return (PurchaseFailureReason)number;
        if (Enum.TryParse<PurchaseFailureReason>(text, ignoreCase: false, out var named)) return named;
        Log.Warning($"unknown desktop purchase outcome '{text}'; the purchase fails with Unknown");
        return PurchaseFailureReason.Unknown;
    }
}
