/*
 * Bundles a sign-in's requested data with its optional nonce and state.
 */
namespace Sdk.AppleSignIn;

public sealed record AppleLoginArgs(AppleLoginOptions Options, string? Nonce = null, string? State = null);
