namespace Sdk.Store;

/// <summary>Why a store initialisation failed.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
