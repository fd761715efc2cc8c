namespace Sdk.AppleSignIn;

/// <summary>Reads the native side's payloads; on the desktop there are none, so it holds nothing.</summary>
public sealed class AppleSignInPayloadDeserializer;
