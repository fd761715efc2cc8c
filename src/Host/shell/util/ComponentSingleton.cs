using Engine.Core;
using Engine.Scene;

namespace Kavrogame;

/// <summary>
/// Base of scene components that exist once for the whole run. <see cref="Instance"/> finds a loaded, active
/// component of the type or creates one on an object named after the type under the shared "Boot" object.
/// Every component of the type survives scene loads and runs <see cref="Init"/> when it wakes; the first one
/// to wake becomes the instance. Main thread only.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    private static T? mInstance;

    public static T Instance
    {
        get
        {
            if (!IsLive(mInstance)) mInstance = World.Current.Scene.FindComponent<T>();
            if (!IsLive(mInstance))
            {
                var obj = new SceneObject(typeof(T).Name);
                var added = (T)obj.AddComponent(typeof(T));
                mInstance = added;
                var boot = SceneObject.Find("Boot") ?? new SceneObject("Boot");
                boot.DontDestroyOnLoad();
                obj.Transform.SetParent(boot.Transform, worldPositionStays: false);
            }
            return mInstance!;
        }
    }

    /// <summary>True while an instance is registered and alive; never creates one.</summary>
    public static bool HasInstance => IsLive(mInstance);

    /// <summary>Does nothing; <c>Instance.Startup()</c> makes sure the instance exists.</summary>
    public void Startup() { }

    // Sealed: registering the instance and surviving scene loads must not be skipped; subclasses use Init.
    protected sealed override void Awake()
    {
        if (!IsLive(mInstance)) mInstance = (T)this;
        SceneObject.DontDestroyOnLoad();
        Init();
    }

    public virtual void Init() { }

    public virtual void Dispose() { }

    /// <summary>Disposes, forgets the instance if it is this one, and destroys the object.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        EngineObject.Destroy(SceneObject);
    }

    private static bool IsLive(T? component) => component is not null && !component.IsDestroyed && component.SceneObject.Scene is not null;
}
