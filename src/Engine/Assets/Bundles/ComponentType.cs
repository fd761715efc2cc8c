using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>A component type templates may hold: how to add it to an object and how to set each serialised field.</summary>
public abstract class ComponentType
{
    private protected ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The name templates use for the type.</summary>
    public string Name { get; }

    public Type Type { get; }

    public abstract bool HasField(string field);

    internal abstract Component AddTo(SceneObject obj);

    internal abstract void SetField(Component component, string field, JsonElement value, TemplateContext context);
}
