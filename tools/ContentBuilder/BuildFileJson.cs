namespace ContentBuilder;

/// <summary>The build file as written: see docs/content.md, "Content build".</summary>
internal sealed class BuildFileJson
{
    public FolderAssetJson? Scripts { get; set; }
    public FolderAssetJson? Protos { get; set; }
    public List<GroupJson?>? Groups { get; set; }
}
