/*
 * Flags the extra data a sign-in requests; both together make 3.
 */
namespace Sdk.AppleSignIn;

[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}
