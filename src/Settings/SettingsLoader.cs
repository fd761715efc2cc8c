/*
 * Builds a HostSettings in three steps: the JSON file is parsed to a tree, environment overrides
 * are written into that tree, and only then is the tree bound to the typed classes. Overrides
 * therefore win over the file, and a member named by neither keeps the initial value its class
 * gives it. JSON failures in either the file or the binding leave Load as a SettingsException.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Settings;

/// <summary>
/// Reads the settings file and applies environment overrides. An override names a member path joined by
/// "__" after the prefix, case-insensitively: GAMEHOST__Boot__BuildMode=Release, GAMEHOST__Window__Width=800.
/// Values are taken as JSON when they parse as JSON (numbers, booleans, arrays), otherwise as text.
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "GAMEHOST__";

    /// <summary>
    /// Shared by binding and Serialize. Case-insensitive names let a file write "boot" for Boot;
    /// the leniency for comments and commas is set again where the file is parsed, because
    /// JsonNode.Parse does not take these options.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new LenientStringConverter() },
    };

    /// <summary>Loads <paramref name="path"/> (defaults when null or missing is allowed) and the overrides.</summary>
    /// <exception cref="SettingsException">The file is missing or not valid settings JSON.</exception>
    public static HostSettings Load(string? path, IDictionary? environment = null)
    {
        var root = new JsonObject();
        if (path is not null)
        {
            if (!File.Exists(path)) throw new SettingsException($"settings file not found: {path}");
            try
            {
                // An array, a bare value or null parses well but is no JsonObject, so it is
                // refused here; that exception passes the JsonException handler untouched.
                root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }) as JsonObject ?? throw new SettingsException($"settings file {path} does not hold a JSON object");
            }
            catch (JsonException e)
            {
                throw new SettingsException($"settings file {path} is not valid JSON: {e.Message}", e);
            }
        }

        ApplyOverrides(root, environment ?? Environment.GetEnvironmentVariables());
        try
        {
            return root.Deserialize<HostSettings>(s_options) ?? new HostSettings();
        }
        catch (JsonException e)
        {
            // A value of the wrong type surfaces only here, such as GAMEHOST__Window__Width=wide,
            // since overrides are stored without a type check.
            throw new SettingsException($"settings are not valid: {e.Message}", e);
        }
    }

    public static string Serialize(HostSettings settings) => JsonSerializer.Serialize(settings, s_options);

    private static void ApplyOverrides(JsonObject root, IDictionary environment)
    {
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var parts = key[EnvironmentPrefix.Length..].Split("__", StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var node = root;
            for (var i = 0; i < parts.Length - 1; i++)
            {
                // Reusing the spelling already in the tree makes the override replace that member:
                // with "boot" in the file, Boot__BuildMode lands in "boot" and not in a second
                // object "Boot".
                var name = Existing(node, parts[i]) ?? parts[i];
                // A missing section, or one holding something other than an object, is replaced by
                // an empty object so the walk can go on.
                if (node[name] is not JsonObject child)
                {
                    child = [];
                    node[name] = child;
                }
                node = child;
            }
            var leaf = Existing(node, parts[^1]) ?? parts[^1];
            node[leaf] = Parse(entry.Value as string ?? "");
        }
    }

    private static string? Existing(JsonObject obj, string name)
    {
        foreach (var (k, _) in obj)
        {
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        }
        return null;
    }

    /// <summary>
    /// 800 gives a number; Release fails to parse and becomes text. The word null parses to a null
    /// node, which fails the pattern, so it also ends as text.
    /// </summary>
    private static JsonNode? Parse(string value)
    {
        try
        {
            var node = JsonNode.Parse(value);
            if (node is JsonValue or JsonArray or JsonObject) return node;
        }
        catch (JsonException) { }
        return JsonValue.Create(value);
    }
}

/// <summary>Reads a number or a boolean given for a text setting as its text ("2048" from GAMEHOST__Window__Title=2048).</summary>
internal sealed class LenientStringConverter : System.Text.Json.Serialization.JsonConverter<string>
{
    /// <summary>
    /// Number tokens are copied as written, so 1.50 stays "1.50". List elements pass through here
    /// too: an override of [5] for ForceUpdateCatalogSubAssetGroupList is read as ["5"].
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => null,
        _ => throw new JsonException($"expected text, found {reader.TokenType}"),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
    public SettingsException(string message, Exception inner) : base(message, inner) { }
}
