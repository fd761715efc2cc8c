/*
 * Holds a name in parts that may each be null.
 */
namespace Sdk.AppleSignIn;

public sealed record AppleFullName(string? NamePrefix, string? GivenName, string? MiddleName, string? FamilyName, string? Nickname = null);
