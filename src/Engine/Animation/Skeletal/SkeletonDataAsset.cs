using Engine.Assets;
using Engine.Scene;

namespace Engine.Animation.Skeletal;

/// <summary>
/// A skeleton as content ships it: the shared <see cref="SkeletonData"/> and the sprites its attachments name,
/// all on one texture (the skeleton's atlas). Skeleton graphics build their own skeleton and state from it.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    public SkeletonDataAsset(string name, SkeletonData data, IReadOnlyList<Sprite>? sprites = null)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Sprites = (sprites ?? []).GroupBy(s => s.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        Texture = sprites is { Count: > 0 } ? sprites[0].Texture : null;
        if (Texture is not null && Sprites.Values.Any(s => !ReferenceEquals(s.Texture, Texture)))
            throw new ArgumentException("the sprites of one skeleton must share one texture", nameof(sprites));
    }

    public SkeletonData Data { get; }

    /// <summary>The sprites attachments draw, by name.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites { get; }

    /// <summary>The texture of the sprites, or null when the skeleton draws plain colour.</summary>
    public Texture2D? Texture { get; }

    public SkeletonData GetSkeletonData() => Data;
}
