namespace Sdk.Facebook;

/// <summary>An app request's outcome; the bridge hands on the raw text whatever it holds.</summary>
public sealed record FacebookAppRequestResult(string? Error, bool Cancelled, string RawResult);
