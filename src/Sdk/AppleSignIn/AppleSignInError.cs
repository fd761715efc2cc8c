namespace Sdk.AppleSignIn;

/// <summary>A failed sign-in; <see cref="AuthorizationErrorCode"/> 1000 unknown, 1001 cancelled, 1002 invalid response, 1003 not handled, 1004 failed.</summary>
public sealed record AppleSignInError(int AuthorizationErrorCode);
