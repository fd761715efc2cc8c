namespace Engine.Assets.Bundles;

/// <summary>Raw bytes as a <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetKind : IAssetKind
{
    public string Name => AssetKindNames.Text;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var data = await context.ReadDataAsync();
        return data is null ? null : new LoadedAsset(new TextAsset(context.ObjectName, data));
    }
}
