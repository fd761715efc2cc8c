using Engine.Core;

namespace Engine.UI;

public sealed partial class Image
{
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>The filled part, 0 to 1 (clamped); only a <see cref="ImageType.Filled"/> image draws it.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Where the fill starts: 0 the left (or bottom) edge, 1 the right (or top) edge.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "fill origin is 0 or 1");
            if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); }
        }
    }

    // Cuts the rectangle and its uvs to the filled part; false when nothing is left to draw.
    private bool CutFill(ref Rect r, ref Rect uv)
    {
        if (_fillAmount <= 0f) return false;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                r = Cut(r, _fillAmount, _fillOrigin == 1, horizontal: true);
                uv = Cut(uv, _fillAmount, _fillOrigin == 1, horizontal: true);
                break;
            case FillMethod.Vertical:
                r = Cut(r, _fillAmount, _fillOrigin == 1, horizontal: false);
                uv = Cut(uv, _fillAmount, _fillOrigin == 1, horizontal: false);
                break;
        }
        return true;
    }

    private static Rect Cut(Rect r, float amount, bool fromEnd, bool horizontal)
    {
        if (horizontal)
        {
            var w = r.Width * amount;
            return r with { X = fromEnd ? r.XMax - w : r.X, Width = w };
        }
        var h = r.Height * amount;
        return r with { Y = fromEnd ? r.YMax - h : r.Y, Height = h };
    }
}
