namespace Sdk.Ads;

/// <summary>The ads SDK's state after an initialisation: the adapters that answered and whether they are ready.</summary>
public sealed record AdInitializationStatus(IReadOnlyDictionary<string, bool> Adapters);
