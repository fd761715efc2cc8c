using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Sdk.Facebook;

/// <summary>
/// A Graph query's outcome: the error text, the cancelled flag, the reply as a map of members (nested maps,
/// lists, texts, numbers and booleans) with its raw text, and for picture queries the picture.
/// </summary>
public sealed record FacebookGraphResult(string? Error, bool Cancelled, IReadOnlyDictionary<string, object?>? ResultDictionary,
    string RawResult, Texture2D? Texture)
{
    /// <summary>A reply of JSON text; text that is no JSON object gives no map.</summary>
    public static FacebookGraphResult Json(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        return new(null, false, Parse(raw), raw, null);
    }

    public static FacebookGraphResult Failed(string error) =>
        new(error, false, null, JsonSerializer.Serialize(new { error = new { message = error } }), null);

    public static FacebookGraphResult Picture(Texture2D texture) => new(null, false, null, "", texture);

    private static Dictionary<string, object?>? Parse(string raw)
    {
        try
        {
            return JsonNode.Parse(raw) is JsonObject o ? (Dictionary<string, object?>)Convert(o)! : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Convert(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => o.ToDictionary(p => p.Key, p => Convert(p.Value)),
        JsonArray a => a.Select(Convert).ToList(),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v => v.GetValue<double>(),
        _ => null,
    };
}
