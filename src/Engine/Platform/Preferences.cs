using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Stored key-value preferences of typed values (text, 32-bit integer, float), kept in a JSON file in the
/// persistent folder. Changes are written by <see cref="Save"/> (also when the world ends) to a temporary
/// file that then replaces the old one, so a crash never leaves a torn file. Main thread only.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Preferences(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<double>(out var d) ? (float)d : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number (the file could not hold it).</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"preference {key} must be a finite number");
        Set(key, JsonValue.Create((double)value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public void Save()
    {
        if (!_dirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the old file stays and the world can still shut down.
            Log.Error($"could not save preferences to {_path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    if (v is not null) _values[k] = v.DeepClone();
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"stored preferences at {_path} could not be read and are ignored: {e.Message}");
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value.ToJsonString()}")));
}
