namespace ContentBuilder;

/// <summary>A generated asset: the source folder (relative, "/"-separated) it is made from and the bundle that holds it.</summary>
internal sealed record GeneratedAssetDefinition(string Folder, string Bundle);
