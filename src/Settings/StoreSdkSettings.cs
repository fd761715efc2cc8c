namespace Settings;

/// <summary>The desktop store stand-in's answers.</summary>
public sealed class StoreSdkSettings
{
    /// <summary>How many initialisations fail before every later one succeeds; -1 fails them all.</summary>
    public int InitFailuresBeforeSuccess { get; set; }

    /// <summary>"PurchasingUnavailable", "NoProductsAvailable", "AppNotKnown" or a number.</summary>
    public string InitFailure { get; set; } = "PurchasingUnavailable";

    /// <summary>"Success", or a failure reason's name or number.</summary>
    public string Purchase { get; set; } = "Success";

    /// <summary>The ids the store sells; empty sells every id the game lists.</summary>
    public List<string> Products { get; set; } = [];
}
