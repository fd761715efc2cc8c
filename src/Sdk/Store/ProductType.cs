namespace Sdk.Store;

/// <summary>How the store treats a product; the game sells consumables only.</summary>
public enum ProductType
{
    Consumable = 0,
}
