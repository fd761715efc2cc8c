namespace Sdk.Store;

/// <summary>
/// A test's answer to a manual-mode purchase: bought, with the store's receipt or one the test shaped (any text,
/// also text that is not JSON), or failed with a reason (any number).
/// </summary>
public sealed record StorePurchaseOutcome(bool Bought, string? Receipt, PurchaseFailureReason Reason)
{
    /// <summary>Bought; a null receipt is made as the desktop store makes it.</summary>
    public static StorePurchaseOutcome Success(string? receipt = null) => new(true, receipt, default);

    public static StorePurchaseOutcome Failed(PurchaseFailureReason reason) => new(false, null, reason);
}
