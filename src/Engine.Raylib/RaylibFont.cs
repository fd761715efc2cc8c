using System.Numerics;
using System.Text;
using Engine.Assets;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A TrueType font as the window draws it. Advances come from one reference rasterisation and are used both
/// to measure (the font's <see cref="IFontMetrics"/>) and to place each glyph when drawing, so the layout and
/// the drawn text agree at every size. Glyph bitmaps come from atlases baked at a few pixel sizes, picked per
/// draw so small text stays sharp. Codepoints outside the starting set are learned as they are met.
/// </summary>
internal sealed unsafe class RaylibFont : IFontMetrics
{
    private const int ReferenceSize = 128;
    private const int FallbackCodepoint = '?';
    private static readonly int[] s_atlasSizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private readonly byte[] _data;
    private readonly object _lock = new();
    private readonly HashSet<int> _asked = [];
    private readonly Dictionary<int, float> _advances = [];
    private readonly Dictionary<int, Raylib_cs.Font> _atlases = [];
    private bool _atlasesStale;

    private RaylibFont(byte[] data, string name)
    {
        _data = data;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Loads the glyph metrics; null when the bytes are no font raylib can read.</summary>
    public static RaylibFont? TryLoad(byte[] data, string name)
    {
        if (!LooksLikeFont(data)) return null;
        var font = new RaylibFont(data, name);
        font.Learn(StartingCodepoints());
        return font._advances.ContainsKey(FallbackCodepoint) ? font : null;
    }

    public float LineHeight(float size) => size * 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var total = 0f;
        lock (_lock)
        {
            LearnMissing(text);
            foreach (var rune in text.EnumerateRunes()) total += Resolve(rune.Value).Advance;
        }
        return total * size / ReferenceSize;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (screen pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        var x = topLeft.X;
        var y = MathF.Round(topLeft.Y);
        var scale = size / ReferenceSize;
        lock (_lock)
        {
            LearnMissing(text);
            var atlas = Atlas(size);
            foreach (var rune in text.EnumerateRunes())
            {
                var (codepoint, advance) = Resolve(rune.Value);
                if (codepoint != ' ') Raylib_cs.Raylib.DrawTextCodepoint(atlas, codepoint, new Vector2(MathF.Round(x), y), size, color);
                x += advance * scale;
            }
        }
    }

    /// <summary>Frees the atlases (GPU textures); call on the window's thread before its context goes.</summary>
    public void ReleaseAtlases()
    {
        lock (_lock)
        {
            foreach (var atlas in _atlases.Values) Raylib_cs.Raylib.UnloadFont(atlas);
            _atlases.Clear();
            _atlasesStale = false;
        }
    }

    private (int Codepoint, float Advance) Resolve(int codepoint)
    {
        if (codepoint == '\t') codepoint = ' ';
        return _advances.TryGetValue(codepoint, out var advance) ? (codepoint, advance) : (FallbackCodepoint, _advances[FallbackCodepoint]);
    }

    private Raylib_cs.Font Atlas(float size)
    {
        if (_atlasesStale)
        {
            foreach (var old in _atlases.Values) Raylib_cs.Raylib.UnloadFont(old);
            _atlases.Clear();
            _atlasesStale = false;
        }
        var bake = s_atlasSizes.FirstOrDefault(s => s >= size - 0.5f, s_atlasSizes[^1]);
        if (_atlases.TryGetValue(bake, out var atlas)) return atlas;
        var codepoints = _advances.Keys.Order().ToArray();
        atlas = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _data, bake, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        _atlases[bake] = atlas;
        return atlas;
    }

    private void LearnMissing(ReadOnlySpan<char> text)
    {
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!_asked.Contains(rune.Value)) (missing ??= []).Add(rune.Value);
        }
        if (missing is null) return;
        Learn(missing.Distinct().ToArray());
        // Atlases baked before lack the new glyphs; they are baked again on the next draw.
        _atlasesStale = _atlases.Count > 0;
    }

    private void Learn(int[] codepoints)
    {
        foreach (var c in codepoints) _asked.Add(c);
        fixed (byte* data = _data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, _data.Length, ReferenceSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null) return;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                // A glyph the font lacks comes back empty with no advance; it is drawn as the fallback instead.
                if (g.AdvanceX == 0 && g.Image.Width == 0) continue;
                _advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static int[] StartingCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x192, 0x2C6, 0x2DC, 0x2013, 0x2014, 0x2018, 0x2019,
            0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122]);
        return [.. list];
    }

    // The native rasteriser trusts its input; anything without a TrueType or OpenType header is kept from it.
    private static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 12) return false;
        var tag = Encoding.ASCII.GetString(data, 0, 4);
        return tag is "true" or "OTTO" || (data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0);
    }
}
