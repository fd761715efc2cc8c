namespace Engine.Assets.Bundles;

/// <summary>Fixed values of the bundle file: the manifest entry, its version and the read limits.</summary>
public static class BundleFormat
{
    /// <summary>Name of the zip entry that holds the manifest.</summary>
    public const string ManifestEntry = "manifest.json";

    /// <summary>The manifest version this engine writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Folder of the zip that holds asset data; an asset's entry is this plus its path.</summary>
    public const string DataFolder = "data/";

    /// <summary>Largest manifest accepted; anything bigger is not a manifest we wrote.</summary>
    public const long MaxManifestBytes = 16L * 1024 * 1024;

    /// <summary>Largest single asset entry accepted (it is read into one array).</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>Timestamp given to every entry so that equal content gives equal bytes.</summary>
    public static readonly DateTimeOffset EntryTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
}
