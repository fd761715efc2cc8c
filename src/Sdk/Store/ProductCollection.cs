namespace Sdk.Store;

/// <summary>The products of one initialisation, looked up by id.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all;

    internal ProductCollection(IEnumerable<Product> products) => _all = [.. products];

    public IReadOnlyList<Product> All => _all;

    /// <summary>The product with the id; null for an id the store does not know.</summary>
    public Product? WithID(string id) => _all.FirstOrDefault(p => p.Definition.Id == id);
}
