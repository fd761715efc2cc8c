using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>A sprite cut from a texture when it is written: its name and rectangle in texture pixels (y up).</summary>
public sealed record SpriteDefinition(string Name, Rect Rect);
