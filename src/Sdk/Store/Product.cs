namespace Sdk.Store;

/// <summary>
/// A product of an initialised store. <see cref="TransactionId"/> and <see cref="Receipt"/> are those of its latest
/// purchase (null before one); the receipt is a secret and never logged.
/// </summary>
public sealed class Product
{
    internal Product(ProductDefinition definition) => Definition = definition;

    public ProductDefinition Definition { get; }

    public string? TransactionId { get; internal set; }

    public string? Receipt { get; internal set; }

    public override string ToString() => Definition.Id;
}
