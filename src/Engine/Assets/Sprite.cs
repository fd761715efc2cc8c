using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>A rectangle of a texture, in texture pixels (y up), drawn by images.</summary>
public sealed class Sprite : EngineObject
{
    /// <param name="pivot">The sprite's origin as fractions of its rectangle; null takes the centre (0.5, 0.5).</param>
    public Sprite(Texture2D texture, Rect rect, string name = "", Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Name = name.Length > 0 ? name : texture.Name;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite Whole(Texture2D texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), name);

    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>The origin as fractions of <see cref="Rect"/>, from its lower-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The sprite's rectangle as fractions of the texture (u, v from the lower-left corner).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
