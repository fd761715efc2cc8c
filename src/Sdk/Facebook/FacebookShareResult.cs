/*
 * The outcome IFacebookSdk.ShareLink passes to its callback; Error and PostId may each be null.
 */
namespace Sdk.Facebook;

public sealed record FacebookShareResult(string? Error, bool Cancelled, string? PostId, string RawResult);
