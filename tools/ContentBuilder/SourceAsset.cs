namespace ContentBuilder;

/// <summary>One source file that becomes an asset: its asset path, its file and the kind it loads as.</summary>
internal sealed record SourceAsset(string AssetPath, string FilePath, string Kind);
