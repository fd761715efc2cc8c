namespace ContentBuilder;

/// <summary>A checked build file: bundles in file order (main group first), and the generated assets.</summary>
internal sealed record BuildDefinition(IReadOnlyList<string> GroupIds, IReadOnlyList<BundleDefinition> Bundles,
    GeneratedAssetDefinition? Scripts, GeneratedAssetDefinition? Protos);
