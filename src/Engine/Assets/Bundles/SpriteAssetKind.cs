using Engine.Tasks;

namespace Engine.Assets.Bundles;

/// <summary>An image of its own shown as one sprite: the "rect" property (default: the whole image) of its texture.</summary>
internal sealed class SpriteAssetKind : IAssetKind
{
    public string Name => AssetKindNames.Sprite;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var (texture, readFailed) = await Frames.RunOnWorker(() => TextureAssetKind.Decode(context));
        if (readFailed) return null;
        if (texture is null) return context.Fail("the data is not a PNG or JPEG image");
        var rect = SpriteRectJson.Read(context.Asset.Properties, texture, out var error);
        if (rect is null) return context.Fail(error);
        return new LoadedAsset(new Sprite(texture, rect.Value, context.ObjectName));
    }
}
