namespace Sdk.AppleSignIn;

/// <summary>What a manual-mode test answers a sign-in with: a credential or an error.</summary>
public sealed record AppleSignInResult(AppleIdCredential? Credential, AppleSignInError? Error)
{
    public static AppleSignInResult Success(AppleIdCredential credential) => new(credential, null);
    public static AppleSignInResult Failure(int code) => new(null, new AppleSignInError(code));
}
