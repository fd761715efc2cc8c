/*
 * Converts a sprite rectangle between JSON and Rect, using the same four member names both ways.
 * Read separates an absent rectangle, which means the whole texture, from a malformed or misplaced
 * one, which is an error.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>Reads and writes a sprite's "rect" property: {"x", "y", "width", "height"} in texture pixels, y up.</summary>
internal static class SpriteRectJson
{
    public const string Property = "rect";

    /// <summary>The rectangle of <paramref name="properties"/>, or the whole texture when it has none; null when it does not fit.</summary>
    public static Rect? Read(JsonElement properties, Texture2D texture, out string error)
    {
        error = "";
        // Only an absent property selects the whole texture; "rect": null goes on to fail the
        // object check below.
        if (properties.ValueKind != JsonValueKind.Object || !properties.TryGetProperty(Property, out var r))
            return new Rect(0, 0, texture.Width, texture.Height);
        if (r.ValueKind != JsonValueKind.Object
            || !TryNumber(r, "x", out var x) || !TryNumber(r, "y", out var y)
            || !TryNumber(r, "width", out var w) || !TryNumber(r, "height", out var h))
        {
            error = "the sprite rectangle needs numbers x, y, width and height";
            return null;
        }
        // Touching the far edge is allowed: in a texture 64 wide, x 48 with width 16 ends at 64
        // and passes, while width 17 ends at 65 and fails.
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
        {
            error = $"the sprite rectangle ({x}, {y}, {w}, {h}) is not inside the {texture.Width}x{texture.Height} texture";
            return null;
        }
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Writes a named property, so the writer must be inside an open object.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Rect rect)
    {
        writer.WriteStartObject(Property);
        writer.WriteNumber("x", rect.X);
        writer.WriteNumber("y", rect.Y);
        writer.WriteNumber("width", rect.Width);
        writer.WriteNumber("height", rect.Height);
        writer.WriteEndObject();
    }

    private static bool TryNumber(JsonElement owner, string name, out float value)
    {
        value = 0;
        // A number too large for a float, such as 1e40, can parse as infinity, hence the finite
        // check.
        return owner.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }
}
