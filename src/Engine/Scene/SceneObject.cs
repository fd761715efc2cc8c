using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A node of the scene graph: a name, a transform, ordered children and components.
/// Created objects join the current world's scene as roots. Main thread only (creation is checked in debug builds).
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an object at the root of the current world's scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, World.Current.Scene, ui: false) { }

    internal SceneObject(string name, Scene scene, bool ui)
    {
        ThreadCheck.MainThread(scene.World.IsMainThread, "Creating a scene object");
        Name = name;
        Scene = scene;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _activeInHierarchy = true;
        scene.AddRoot(this);
    }

    /// <summary>Creates an object whose transform is a UI rectangle, under <paramref name="parent"/> if given.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => Create(name, parent, ui: true);

    /// <summary>Creates a plain object under <paramref name="parent"/>.</summary>
    public static SceneObject Create(string name, Transform? parent) => Create(name, parent, ui: false);

    /// <summary>Creates an object in the parent's scene (the current world's without a parent) and parents it.</summary>
    internal static SceneObject Create(string name, Transform? parent, bool ui)
    {
        var obj = new SceneObject(name, SceneFor(parent), ui);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    private static Scene SceneFor(Transform? parent) => parent?.SceneObject.Scene ?? World.Current.Scene;

    public Scene? Scene { get; private set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public HideFlags HideFlags { get; set; }

    /// <summary>Kept when the scene is unloaded (see <see cref="Scene.UnloadNonPersistent"/>).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Marks the root of this object's tree to be kept when the scene unloads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Transform.Parent is { } parent) root = parent.SceneObject;
        root.SurvivesSceneLoad = true;
        SurvivesSceneLoad = true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        OnHierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour) Scene?.OnBehaviourAdded(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects only when <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject obj, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy) return;
            foreach (var c in obj._components)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
            foreach (var child in obj.Transform.Children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    /// <summary>This object first, then each ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Finds an active, live object by name in the current world's scene.</summary>
    public static SceneObject? Find(string name) => World.Current.Scene.Find(name);

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("the transform cannot be removed; destroy the object");
        component.IsDestroyed = true;
        Scene?.QueueDestroy(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        Scene?.QueueDestroy(this);
        MarkTree(this);

        static void MarkTree(SceneObject obj)
        {
            obj.IsDestroyed = true;
            foreach (var c in obj._components) c.IsDestroyed = true;
            foreach (var child in obj.Transform.Children) MarkTree(child.SceneObject);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the enable and disable hooks.</summary>
    internal void OnHierarchyChanged()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        Propagate(this, active);

        void Propagate(SceneObject obj, bool activeNow)
        {
            var changed = obj._activeInHierarchy != activeNow;
            obj._activeInHierarchy = activeNow;
            if (changed && obj.Scene is { } scene)
            {
                foreach (var c in obj._components.ToArray())
                {
                    if (c is Behaviour b && !b.IsDestroyed) scene.OnBehaviourStateChanged(b);
                }
            }
            foreach (var child in obj.Transform.Children.ToArray())
            {
                // Read again: a hook above may have switched this object off while it was being switched on.
                Propagate(child.SceneObject, obj._activeInHierarchy && child.SceneObject._activeSelf);
            }
        }
    }

    internal void Detach()
    {
        Scene = null;
    }
}
