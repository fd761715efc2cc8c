using System.Text.Json;

namespace Engine.Assets;

/// <summary>A component of a template node: its registered type name and its fields in the order they are set.</summary>
public sealed class TemplateComponent
{
    private readonly List<TemplateField> _fields = [];

    public TemplateComponent(string type)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        Type = type;
    }

    /// <summary>Name of the component type in <see cref="Bundles.ComponentTypeRegistry"/>.</summary>
    public string Type { get; }

    public IReadOnlyList<TemplateField> Fields => _fields;

    /// <summary>Sets a field (replacing an earlier value of the same name) and returns this component.</summary>
    public TemplateComponent Set(string name, JsonElement value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var index = _fields.FindIndex(f => f.Name == name);
        if (index >= 0) _fields[index] = new TemplateField(name, value);
        else _fields.Add(new TemplateField(name, value));
        return this;
    }

    public TemplateComponent Set(string name, string value) => Set(name, JsonSerializer.SerializeToElement(value));

    public TemplateComponent Set(string name, double value) => Set(name, JsonSerializer.SerializeToElement(value));

    public TemplateComponent Set(string name, bool value) => Set(name, JsonSerializer.SerializeToElement(value));
}
