namespace Engine.Assets.Bundles;

/// <summary>A TrueType file as a <see cref="Font"/>; the backend rasterises it when it draws.</summary>
internal sealed class FontAssetKind : IAssetKind
{
    public string Name => AssetKindNames.Font;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var data = await context.ReadDataAsync();
        if (data is null) return null;
        if (data.Length == 0) return context.Fail("the font file is empty");
        return new LoadedAsset(new Font(context.ObjectName, data));
    }
}
