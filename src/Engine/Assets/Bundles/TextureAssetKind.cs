using Engine.Scene;
using Engine.Tasks;

namespace Engine.Assets.Bundles;

/// <summary>
/// A PNG (or JPEG) decoded on a worker into a <see cref="Texture2D"/> with CPU pixels; the window backend
/// uploads it when drawn. Sub-assets of kind "sprite" are rectangles of it.
/// </summary>
internal sealed class TextureAssetKind : IAssetKind
{
    public string Name => AssetKindNames.Texture;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var (texture, readFailed) = await Frames.RunOnWorker(() => Decode(context));
        if (readFailed) return null;
        if (texture is null) return context.Fail("the data is not a PNG or JPEG image");

        var sprites = new List<EngineObject>(context.Asset.SubAssets.Count);
        foreach (var sub in context.Asset.SubAssets)
        {
            if (sub.Kind != AssetKindNames.Sprite) return context.Fail($"sub-asset {sub.Name} has kind {sub.Kind}; a texture holds only sprites");
            var rect = SpriteRectJson.Read(sub.Properties, texture, out var error);
            if (rect is null) return context.Fail($"sprite {sub.Name}: {error}");
            sprites.Add(new Sprite(texture, rect.Value, sub.Name));
        }
        return new LoadedAsset(texture, sprites);
    }

    internal static (Texture2D? Texture, bool ReadFailed) Decode(AssetLoadContext context)
    {
        var data = context.ReadData();
        return data is null ? (null, true) : (Texture2D.Decode(data, context.ObjectName), false);
    }
}
