namespace Sdk.Ads;

/// <summary>The answers of the desktop ads stand-in in auto mode.</summary>
public sealed class AdsOptions
{
    /// <summary>"Loaded" or "FailedToLoad".</summary>
    public string Load { get; set; } = "Loaded";

    /// <summary>"Completed", "Skipped" or "FailedToShow".</summary>
    public string Show { get; set; } = "Completed";

    /// <summary>How long a shown ad plays, in seconds of real time.</summary>
    public double AdSeconds { get; set; } = 3;

    public int LatencyMs { get; set; } = 300;
}
