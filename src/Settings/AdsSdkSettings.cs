namespace Settings;

/// <summary>The desktop rewarded-ads stand-in's answers.</summary>
public sealed class AdsSdkSettings
{
    /// <summary>"Loaded" or "FailedToLoad".</summary>
    public string Load { get; set; } = "Loaded";

    /// <summary>"Completed", "Skipped" or "FailedToShow".</summary>
    public string Show { get; set; } = "Completed";

    /// <summary>Seconds a shown ad plays.</summary>
    public double AdSeconds { get; set; } = 3;
}
