using System.Numerics;

namespace Engine.Assets;

/// <summary>The rectangle values of a UI object in a template; the defaults are those of a new rectangle.</summary>
public sealed record TemplateRect
{
    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; init; } = new(100, 100);
    public Vector2 AnchoredPosition { get; init; }

    /// <summary>Anchors at the parent's corners and no size delta: the rectangle fills its parent.</summary>
    public static TemplateRect Stretch => new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
}
