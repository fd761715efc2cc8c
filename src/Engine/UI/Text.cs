using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text label. Lines are laid out with the font's metrics (wrapped at the rectangle's width unless the
/// overflow mode says otherwise) and drawn by the backend at the positions of <see cref="GetLayout"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _overflow = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1f;
    private TextLayout? _layout;
    private int _layoutVersion = -1;
    private IFontMetrics? _layoutMetrics;

    public string Value
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; Invalidate(); } }
    }

    public Font? Font { get => _font; set { _font = value; Invalidate(); } }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _overflow; set { _overflow = value; Invalidate(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }

    public IFontMetrics Metrics => _font?.Metrics ?? ApproximateFontMetrics.Instance;

    /// <summary>Width of the text on one line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            var widest = 0f;
            foreach (var line in _text.Split('\n')) widest = Math.Max(widest, Metrics.MeasureWidth(line, _fontSize));
            return widest;
        }
    }

    public float PreferredHeight => GetLayout().Lines.Count * Metrics.LineHeight(_fontSize) * LineSpacing;

    /// <summary>The lines and their top-left corners in local space.</summary>
    public TextLayout GetLayout()
    {
        // A backend may replace the font's metrics once it has loaded the font; the layout follows.
        if (_layout is not null && _layoutVersion == RectTransform.Version && ReferenceEquals(_layoutMetrics, Metrics)) return _layout;
        _layoutVersion = RectTransform.Version;
        _layoutMetrics = Metrics;
        _layout = Layout();
        return _layout;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Text is drawn from its layout, not from a mesh.
    }

    protected internal override void OnCloned(Component source, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.OnCloned(source, map);
        _layout = null; // the copy's rectangle versions are its own
    }

    private void Invalidate()
    {
        _layout = null;
        SetVerticesDirty();
    }

    private TextLayout Layout()
    {
        var rect = RectTransform.Rect;
        var metrics = Metrics;
        var lineHeight = metrics.LineHeight(_fontSize) * LineSpacing;
        var lines = new List<string>();
        foreach (var paragraph in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (_overflow == HorizontalWrapMode.Overflow || rect.Width <= 0) lines.Add(paragraph);
            else Wrap(paragraph, rect.Width, metrics, lines);
        }

        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var total = lines.Count * lineHeight;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2,
            _ => rect.YMin + total,
        };
        var placed = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = metrics.MeasureWidth(lines[i], _fontSize);
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width / 2,
                _ => rect.XMax - width,
            };
            placed.Add(new TextLine(lines[i], new Vector2(x, top - i * lineHeight), width));
        }
        return new TextLayout(placed, _fontSize, lineHeight);
    }

    private void Wrap(string paragraph, float width, IFontMetrics metrics, List<string> lines)
    {
        var words = paragraph.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && metrics.MeasureWidth(candidate, _fontSize) > width)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        lines.Add(current);
    }
}

/// <summary>One laid-out line: its text, its top-left corner in local space and its width.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

public sealed record TextLayout(IReadOnlyList<TextLine> Lines, int FontSize, float LineHeight);
