namespace Kavrogame;

/// <summary>
/// Base of plain objects that exist once: created with the parameterless constructor on first access, then
/// <see cref="Init"/>. <see cref="Release"/> only forgets the instance. Main thread only, no locking.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T instance
    {
        get
        {
            if (m_instance is null)
            {
                // Stored before Init, so an Init that reads the instance gets this object.
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    public static T GetInstance() => instance;

    /// <summary>Forgets the instance without disposing it.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init() { }

    public abstract void Dispose();
}
