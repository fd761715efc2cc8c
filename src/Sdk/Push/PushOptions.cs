namespace Sdk.Push;

/// <summary>The answers of the desktop push stand-in in auto mode.</summary>
public sealed class PushOptions
{
    /// <summary>What the dependency check finishes with.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Folder of the token file; null keeps the token in memory (made new per stand-in).</summary>
    public string? Folder { get; set; }

    public int LatencyMs { get; set; } = 300;
}
