namespace Sdk.Store;

/// <summary>A bought product the listener has not finished yet: its transaction id and receipt (a secret).</summary>
public sealed record PendingPurchase(string ProductId, string TransactionId, string Receipt)
{
    public override string ToString() => $"{ProductId} {TransactionId}";
}
