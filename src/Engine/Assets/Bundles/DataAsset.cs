using Engine.Scene;

namespace Engine.Assets;

/// <summary>Typed records read from JSON: the JSON text, the registered type name and the value built from it.</summary>
public sealed class DataAsset : EngineObject
{
    public DataAsset(string name, string json, string typeName, object value)
    {
        Name = name;
        Json = json ?? throw new ArgumentNullException(nameof(json));
        TypeName = typeName ?? throw new ArgumentNullException(nameof(typeName));
        Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Json { get; }

    /// <summary>The name the record type is registered under in <see cref="Bundles.DataTypeRegistry"/>.</summary>
    public string TypeName { get; }

    public object Value { get; }

    public Type RecordType => Value.GetType();

    /// <summary>The value as <typeparamref name="T"/>; asking for another type is a programming error.</summary>
    public T Get<T>() => Value is T value
        ? value
        : throw new InvalidOperationException($"data asset {Name} holds {RecordType.Name}, not {typeof(T).Name}");
}
