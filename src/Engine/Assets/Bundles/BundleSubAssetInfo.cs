using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>An object made from its parent asset's data, such as a sprite cut from a texture.</summary>
public sealed class BundleSubAssetInfo
{
    public required string Name { get; init; }

    public required string Kind { get; init; }

    /// <summary>Kind-specific settings: an object, or <see cref="JsonValueKind.Undefined"/> when absent.</summary>
    public JsonElement Properties { get; init; }
}
