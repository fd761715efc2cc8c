/*
 * Turns a bundle's skeleton file into a SkeletonDataAsset in two stages. The bytes are read and
 * parsed by SkeletonJson on a worker; only if that succeeds is the optional atlas loaded as a
 * dependency and its sprites gathered. Problems found in the content are returned through the
 * context's Fail with a reason.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Tasks;

namespace Engine.Animation.Skeletal;

/// <summary>
/// The "skeleton" asset kind: the skeleton file (JSON, see docs/content.md) as a <see cref="SkeletonDataAsset"/>.
/// The optional property "atlas" names a texture asset of the same bundle whose sprite sub-assets the
/// attachments draw. Registered in <see cref="AssetKindRegistry.Default"/>.
/// </summary>
public sealed class SkeletonAssetKind : IAssetKind
{
    public const string KindName = AssetKindNames.Skeleton;
    public const string AtlasProperty = "atlas";

    public string Name => KindName;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string? atlasPath = null;
        var properties = context.Asset.Properties;
        if (properties.ValueKind == JsonValueKind.Object && properties.TryGetProperty(AtlasProperty, out var atlas))
        {
            if (atlas.ValueKind != JsonValueKind.String) return context.Fail($"property {AtlasProperty} should be an asset path");
            atlasPath = atlas.GetString()!;
        }

        // Two nulls mean ReadData gave no bytes, which ends below in a plain null result; null
        // data with a reason means the parser refused the file.
        var (data, error) = await Frames.RunOnWorker(() =>
        {
            var bytes = context.ReadData();
            if (bytes is null) return ((SkeletonData?)null, (string?)null);
            var read = SkeletonJson.TryRead(bytes, context.ObjectName, out var reason);
            return (read, read is null ? reason : null);
        });
        if (data is null) return error is null ? null : context.Fail(error);

        var sprites = new List<Sprite>();
        if (atlasPath is not null)
        {
            var texture = await context.LoadDependencyAsync(atlasPath);
            if (texture is null) return context.Fail($"its atlas {atlasPath} cannot be loaded");
            sprites.AddRange(texture.All.OfType<Sprite>());
            // The SkeletonDataAsset constructor throws when its sprites lie on different textures,
            // so checking here turns that exception into a load failure that names the atlas.
            if (sprites.Select(s => s.Texture).Distinct().Count() > 1) return context.Fail($"the sprites of its atlas {atlasPath} lie on more than one texture");
        }
        return new LoadedAsset(new SkeletonDataAsset(context.ObjectName, data, sprites));
    }
}
