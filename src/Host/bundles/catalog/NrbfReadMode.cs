namespace Host.Bundles.Catalog;

/// <summary>What a record stream is expected to hold.</summary>
internal enum NrbfReadMode
{
    /// <summary>A catalog or mapping; classes are recognised by their names.</summary>
    Record,

    /// <summary>A map from strings to byte arrays, recognised by its members whatever its class names.</summary>
    Archive,
}
