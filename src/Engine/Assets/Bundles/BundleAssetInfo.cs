using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>One asset as the manifest lists it. Kinds read their own settings from <see cref="Properties"/>.</summary>
public sealed class BundleAssetInfo
{
    /// <summary>The asset path as content names it, e.g. "Assets/UI/atlas.png"; the lookup key (ordinal).</summary>
    public required string Path { get; init; }

    /// <summary>Name of the kind in <see cref="AssetKindRegistry"/>.</summary>
    public required string Kind { get; init; }

    /// <summary>The zip entry with the asset's data, or null for kinds without data.</summary>
    public string? Entry { get; init; }

    /// <summary>Uncompressed length of <see cref="Entry"/>; checked against the zip before anything is read.</summary>
    public long Size { get; init; }

    /// <summary>Kind-specific settings: an object, or <see cref="JsonValueKind.Undefined"/> when absent.</summary>
    public JsonElement Properties { get; init; }

    public IReadOnlyList<BundleSubAssetInfo> SubAssets { get; init; } = [];
}
