namespace Sdk.AppleSignIn;

/// <summary>The Sign in with Apple plug-in as the bridge uses it: the platform check and managers over a payload deserializer.</summary>
public interface IAppleSignInSdk
{
    bool IsCurrentPlatformSupported { get; }

    IAppleAuthManager CreateManager(AppleSignInPayloadDeserializer deserializer);
}
