namespace ContentBuilder;

/// <summary>One source file that becomes an asset: its asset path, its file, the kind it loads as and, for data, its record type name.</summary>
internal sealed record SourceAsset(string AssetPath, string FilePath, string Kind, string? DataType = null);
