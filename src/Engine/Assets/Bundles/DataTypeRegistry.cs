using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>
/// The record types data assets may hold, by the name their manifest entry gives. Only registered types are
/// ever built, so a bundle cannot make the engine create a type of its choosing. Thread-safe.
/// </summary>
public sealed class DataTypeRegistry
{
    private readonly ConcurrentDictionary<string, Type> _types = new(StringComparer.Ordinal);

    public static DataTypeRegistry Default { get; } = new();

    /// <summary>How record JSON is read: camel-case or any-case member names, public fields included.</summary>
    public JsonSerializerOptions SerializerOptions { get; } = new(JsonSerializerDefaults.Web) { IncludeFields = true };

    /// <summary>Registers <typeparamref name="T"/> as <paramref name="name"/>; the same pair again is harmless.</summary>
    public void Register<T>(string name) => Register(name, typeof(T));

    public void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        var existing = _types.GetOrAdd(name, type);
        if (existing != type) throw new InvalidOperationException($"data type name {name} is already registered for {existing.FullName}");
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);
}
