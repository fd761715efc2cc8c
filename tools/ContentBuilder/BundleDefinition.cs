namespace ContentBuilder;

/// <summary>A bundle of the build file: its group, its source folders (relative, "/"-separated) and the bundles it names as dependencies.</summary>
internal sealed record BundleDefinition(string Name, string GroupId, IReadOnlyList<string> Folders,
    IReadOnlyList<string> Dependencies, ImageKind Images);
