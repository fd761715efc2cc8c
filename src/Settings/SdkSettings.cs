namespace Settings;

/// <summary>How the desktop stand-ins of the platform SDKs answer; one member per SDK.</summary>
public sealed class SdkSettings
{
    /// <summary>Milliseconds of real time before a stand-in's result arrives; 0 delivers on the next frame.</summary>
    public int LatencyMs { get; set; } = 300;

    public FacebookSdkSettings Facebook { get; set; } = new();

    public AppleSignInSdkSettings AppleSignIn { get; set; } = new();

    public StoreSdkSettings Store { get; set; } = new();

    public AdsSdkSettings Ads { get; set; } = new();

    public PushSdkSettings Push { get; set; } = new();

    public SupportSdkSettings Support { get; set; } = new();

    public AttributionSdkSettings Attribution { get; set; } = new();

    public AndroidSdkSettings Android { get; set; } = new();
}
