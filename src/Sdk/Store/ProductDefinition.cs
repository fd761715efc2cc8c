namespace Sdk.Store;

/// <summary>A product as configured: its id and type.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);
