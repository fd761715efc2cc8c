namespace Sdk.Store;

/// <summary>The answers of the desktop store stand-in in auto mode.</summary>
public sealed class StoreOptions
{
    /// <summary>How many initialisations fail before every later one succeeds; -1 fails them all.</summary>
    public int InitFailuresBeforeSuccess { get; set; }

    /// <summary>The reason of those failures: a name of <see cref="InitializationFailureReason"/> or a number.</summary>
    public string InitFailure { get; set; } = nameof(InitializationFailureReason.PurchasingUnavailable);

    /// <summary>"Success", or a name of <see cref="PurchaseFailureReason"/> or any number to fail with.</summary>
    public string Purchase { get; set; } = "Success";

    /// <summary>The ids the store sells; null sells whatever the builder lists. Any other id is ProductUnavailable.</summary>
    public IReadOnlyList<string>? Products { get; set; }

    public int LatencyMs { get; set; } = 300;
}
