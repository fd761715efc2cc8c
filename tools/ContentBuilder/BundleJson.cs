namespace ContentBuilder;

internal sealed class BundleJson
{
    public string? Name { get; set; }
    public List<string?>? Folders { get; set; }
    public List<string?>? Dependencies { get; set; }

    /// <summary>"texture" (default) or "sprite": how PNG and JPEG files of the bundle load.</summary>
    public string? Images { get; set; }

    /// <summary>Files of the bundle's folders (paths in the source folder) that load as data assets, with their record type names.</summary>
    public Dictionary<string, string?>? DataTypes { get; set; }
}
