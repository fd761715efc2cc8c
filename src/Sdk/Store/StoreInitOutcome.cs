namespace Sdk.Store;

/// <summary>A test's answer to a manual-mode initialisation.</summary>
public sealed record StoreInitOutcome(InitializationFailureReason? Failure)
{
    public static StoreInitOutcome Success { get; } = new((InitializationFailureReason?)null);

    public static StoreInitOutcome Failed(InitializationFailureReason reason) => new(reason);
}
