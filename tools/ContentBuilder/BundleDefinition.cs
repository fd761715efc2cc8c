namespace ContentBuilder;

/// <summary>
/// A bundle of the build file: its group, its source folders (relative, "/"-separated), the bundles it names as
/// dependencies and the record type names of its data assets by source path.
/// </summary>
internal sealed record BundleDefinition(string Name, string GroupId, IReadOnlyList<string> Folders,
    IReadOnlyList<string> Dependencies, ImageKind Images, IReadOnlyDictionary<string, string> DataTypes);
