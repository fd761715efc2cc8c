using System.Globalization;

namespace Engine.Assets;

/// <summary>Colours from HTML colour strings.</summary>
public static class ColorUtility
{
    // Names are matched without regard to case.
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0x00, 0x00, 0x00),
        ["silver"] = new(0xC0, 0xC0, 0xC0),
        ["gray"] = new(0x80, 0x80, 0x80),
        ["grey"] = new(0x80, 0x80, 0x80),
        ["white"] = new(0xFF, 0xFF, 0xFF),
        ["maroon"] = new(0x80, 0x00, 0x00),
        ["red"] = new(0xFF, 0x00, 0x00),
        ["purple"] = new(0x80, 0x00, 0x80),
        ["fuchsia"] = new(0xFF, 0x00, 0xFF),
        ["magenta"] = new(0xFF, 0x00, 0xFF),
        ["green"] = new(0x00, 0x80, 0x00),
        ["lime"] = new(0x00, 0xFF, 0x00),
        ["olive"] = new(0x80, 0x80, 0x00),
        ["yellow"] = new(0xFF, 0xFF, 0x00),
        ["navy"] = new(0x00, 0x00, 0x80),
        ["blue"] = new(0x00, 0x00, 0xFF),
        ["darkblue"] = new(0x00, 0x00, 0xA0),
        ["lightblue"] = new(0xAD, 0xD8, 0xE6),
        ["teal"] = new(0x00, 0x80, 0x80),
        ["aqua"] = new(0x00, 0xFF, 0xFF),
        ["cyan"] = new(0x00, 0xFF, 0xFF),
        ["orange"] = new(0xFF, 0xA5, 0x00),
        ["brown"] = new(0xA5, 0x2A, 0x2A),
    };

    /// <summary>The colour names <see cref="TryParseHtmlString"/> knows.</summary>
    public static IEnumerable<string> KnownNames => s_names.Keys;

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal digits, alpha 1 when absent) or a known
    /// colour name. Returns false, with <paramref name="color"/> clear, for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = Color.Clear;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out var named)) return false;
            color = named.ToColor();
            return true;
        }

        var digits = htmlString.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;

        Color32 parsed = digits.Length switch
        {
            3 => new(Double(v >> 8), Double(v >> 4), Double(v)),
            4 => new(Double(v >> 12), Double(v >> 8), Double(v >> 4), Double(v)),
            6 => new((byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
        };
        color = parsed.ToColor();
        return true;
    }

    // One hexadecimal digit stands for the byte with that digit twice ("f" is 0xFF).
    private static byte Double(uint nibble) => (byte)((nibble & 0xF) * 0x11);
}
