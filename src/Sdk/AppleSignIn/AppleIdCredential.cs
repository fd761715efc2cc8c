namespace Sdk.AppleSignIn;

/// <summary>A signed-in Apple id: the user id, the e-mail address and the full name, each possibly missing.</summary>
public sealed record AppleIdCredential(string? User, string? Email, AppleFullName? FullName);
