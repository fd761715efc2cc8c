using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws a sprite, or a plain colour without one, stretched over its rectangle; a <see cref="ImageType.Filled"/>
/// image draws only the part its fill amount asks for.
/// </summary>
public sealed partial class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } }
    }

    public bool PreserveAspect { get; set; }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform.SizeDelta = new System.Numerics.Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && _sprite is { Rect.Height: > 0 } s && r.Height > 0)
        {
            var aspect = s.Rect.Width / s.Rect.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = r with { X = r.X + (r.Width - w) / 2, Width = w };
            }
            else
            {
                var h = r.Width / aspect;
                r = r with { Y = r.Y + (r.Height - h) / 2, Height = h };
            }
        }
        var uv = _sprite?.UvRect ?? new Core.Rect(0, 0, 1, 1);
        if (_type == ImageType.Filled && !CutFill(ref r, ref uv)) return;
        AddRectQuad(vh, r, uv, Color.ToColor32());
    }
}
