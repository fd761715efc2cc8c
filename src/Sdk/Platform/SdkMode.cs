namespace Sdk.Platform;

/// <summary>How a desktop stand-in answers the calls it takes.</summary>
public enum SdkMode
{
    /// <summary>Outcomes come from the stand-in's options, each after its latency.</summary>
    Auto,

    /// <summary>Every call with a result waits in <c>Pending</c> until a test completes it.</summary>
    Manual,
}
