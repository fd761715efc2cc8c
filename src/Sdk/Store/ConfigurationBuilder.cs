namespace Sdk.Store;

/// <summary>The product list handed to an initialisation; the store copies it at the call. Main thread.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = [];

    private ConfigurationBuilder(StandardPurchasingModule module) => Module = module;

    public static ConfigurationBuilder Instance(StandardPurchasingModule module) =>
        new(module ?? throw new ArgumentNullException(nameof(module)));

    public StandardPurchasingModule Module { get; }

    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <summary>Adds a product; an id already added keeps its first entry.</summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!_products.Any(p => p.Id == id)) _products.Add(new ProductDefinition(id, type));
        return this;
    }
}
