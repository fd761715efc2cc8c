namespace Engine.Scene;

/// <summary>
/// Base of everything the scene owns. Destruction marks the object at once, so <see cref="IsAlive"/>
/// reads false from then on, even before the frame loop removes it at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object was destroyed or marked for destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's null test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks the object for destruction; it is removed at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject sceneObject:
                sceneObject.MarkDestroyed();
                break;
            case Transform transform:
                transform.SceneObject.MarkDestroyed();
                break;
            case Component component:
                component.SceneObject.RemoveComponent(component);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
