namespace Sdk.Store;

/// <summary>The listener's answer to a bought product: finished now, or kept pending until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}
