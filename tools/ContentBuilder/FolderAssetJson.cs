namespace ContentBuilder;

/// <summary>A generated asset (script archive, descriptor set): the source folder it is made from and its bundle.</summary>
internal sealed class FolderAssetJson
{
    public string? Folder { get; set; }
    public string? Bundle { get; set; }
}
