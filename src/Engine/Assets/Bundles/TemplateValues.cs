/*
 * Defines how single field values look in JSON, with a writer and a matching reader for most
 * forms. The array readers go through Numbers and ToSingle, which enforce length and finite
 * values, and failures are built by Shape. The two Is...Reference methods only test and never
 * throw, so TemplateJson can probe arbitrary values with them while TemplateContext decides itself
 * when a mismatch is an error.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The JSON forms of template field values, for writers and for field setters. Vectors and colours are number
/// arrays; {"$asset": path, "sub": name} names an asset of the same bundle; {"$node": "Child/Grandchild"} names
/// an object of the same template by the path of names below its root ("" is the root), remapped to the new
/// copy on every instantiation. Readers throw <see cref="FormatException"/> on a value of the wrong shape.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// These keys are part of the stored format: changing one makes existing templates' references
    /// read as ordinary objects.
    /// </summary>
    public const string AssetKey = "$asset";
    public const string SubAssetKey = "sub";
    public const string NodeKey = "$node";

    /// <summary>
    /// The serializer rejects NaN and infinity with ArgumentException, so a vector holding one
    /// fails here rather than on reading.
    /// </summary>
    public static JsonElement Vector(Vector2 v) => JsonSerializer.SerializeToElement(new[] { v.X, v.Y });

    public static JsonElement Vector(Vector3 v) => JsonSerializer.SerializeToElement(new[] { v.X, v.Y, v.Z });

    public static JsonElement Color(Color c) => JsonSerializer.SerializeToElement(new[] { c.R, c.G, c.B, c.A });

    /// <summary>
    /// Without a sub-asset the "sub" key is left out altogether, which IsAssetReference reports as
    /// null.
    /// </summary>
    public static JsonElement Asset(string path, string? subAsset = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var value = new Dictionary<string, string> { [AssetKey] = path };
        if (subAsset is not null) value[SubAssetKey] = subAsset;
        return JsonSerializer.SerializeToElement(value);
    }

    /// <summary>
    /// Null is refused but an empty path is valid, since it names the root.
    /// </summary>
    public static JsonElement Node(string path) =>
        JsonSerializer.SerializeToElement(new Dictionary<string, string> { [NodeKey] = path ?? throw new ArgumentNullException(nameof(path)) });

    /// <summary>
    /// The finite check is needed because a number beyond float range, such as 1e39, parses
    /// successfully as infinity.
    /// </summary>
    public static float ToSingle(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Shape(value, "a number");

    /// <summary>
    /// Fractions and values outside the int range are refused, not rounded: 1.5 and 3000000000 both
    /// throw.
    /// </summary>
    public static int ToInt32(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Shape(value, "an integer");

    public static bool ToBoolean(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Shape(value, "true or false"),
    };

    public static string ToText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Shape(value, "a string");

    public static Vector2 ToVector2(JsonElement value)
    {
        var n = Numbers(value, 2, 2);
        return new Vector2(n[0], n[1]);
    }

    public static Vector3 ToVector3(JsonElement value)
    {
        var n = Numbers(value, 3, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    public static Quaternion ToQuaternion(JsonElement value)
    {
        var n = Numbers(value, 4, 4);
        return new Quaternion(n[0], n[1], n[2], n[3]);
    }

    /// <summary>[r, g, b] or [r, g, b, a], channels 0 to 1.</summary>
    public static Color ToColor(JsonElement value)
    {
        // Three or four numbers are accepted; [1, 0.5, 0] gets alpha 1.
        var n = Numbers(value, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>An enumeration value by member name or number.</summary>
    public static T ToEnum<T>(JsonElement value) where T : struct, Enum
    {
        // TryParse also accepts digits in a string and values that match no member, so IsDefined
        // is needed to refuse a string such as "99" when no member has that value.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<T>(value.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(named))
            return named;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(typeof(T), number))
            return (T)Enum.ToObject(typeof(T), number);
        throw Shape(value, $"a {typeof(T).Name} name");
    }

    /// <summary>
    /// Any object with a string under "$asset" matches, whatever else it holds. A "sub" that is not
    /// a string is treated as absent.
    /// </summary>
    internal static bool IsAssetReference(JsonElement value, out string path, out string? subAsset)
    {
        path = "";
        subAsset = null;
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(AssetKey, out var p) || p.ValueKind != JsonValueKind.String) return false;
        path = p.GetString()!;
        if (value.TryGetProperty(SubAssetKey, out var s) && s.ValueKind == JsonValueKind.String) subAsset = s.GetString();
        return true;
    }

    /// <summary>
    /// An empty path is a match, so callers must go by the return value and not by whether path is
    /// empty.
    /// </summary>
    internal static bool IsNodeReference(JsonElement value, out string path)
    {
        path = "";
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(NodeKey, out var p) || p.ValueKind != JsonValueKind.String) return false;
        path = p.GetString()!;
        return true;
    }

    /// <summary>
    /// Checks the length against min and max, both inclusive, before converting, so callers can
    /// index up to min - 1 without a test.
    /// </summary>
    private static float[] Numbers(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Shape(value, $"an array of {min} numbers");
        var count = value.GetArrayLength();
        if (count < min || count > max) throw Shape(value, $"an array of {min} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray()) result[i++] = ToSingle(item);
        return result;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// The message quotes the raw JSON of the value.
    /// </summary>
    private static FormatException Shape(JsonElement value, string expected) => new($"expected {expected}, found {value.GetRawText()}");
}
