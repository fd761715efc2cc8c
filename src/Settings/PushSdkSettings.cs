namespace Settings;

/// <summary>The desktop push stand-in's answers.</summary>
public sealed class PushSdkSettings
{
    /// <summary>The dependency check's status: Available, UnavailableDisabled, ...</summary>
    public string DependencyStatus { get; set; } = "Available";
}
