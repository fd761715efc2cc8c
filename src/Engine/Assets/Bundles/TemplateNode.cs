using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// One object of a template: its name, own active flag, transform values, components and children.
/// A node with <see cref="Rect"/> becomes a UI object (rectangle transform), one without a plain object.
/// </summary>
public sealed class TemplateNode
{
    public TemplateNode(string name = "SceneObject")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    public bool Active { get; set; } = true;

    public TemplateRect? Rect { get; set; }

    /// <summary>Local position of a plain object (a UI object is placed by <see cref="Rect"/>).</summary>
    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];

    /// <summary>Adds a child and returns it, for building trees in code.</summary>
    public TemplateNode AddChild(TemplateNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Children.Add(child);
        return child;
    }

    /// <summary>Adds a component of the registered type <paramref name="type"/> and returns it.</summary>
    public TemplateComponent AddComponent(string type)
    {
        var component = new TemplateComponent(type);
        Components.Add(component);
        return component;
    }
}
