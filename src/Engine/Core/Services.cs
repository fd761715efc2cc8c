/*
 * Keeps at most one object per type, keyed by the exact type argument, so an object set under a
 * base type is not found under its own.
 */
namespace Engine.Core;

/// <summary>Per-world singletons of engine subsystems (UI, bundles, ...), created on first use.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = [];

    public T Get<T>() where T : class, new()
    {
        if (!_items.TryGetValue(typeof(T), out var item))
        {
            item = new T();
            _items[typeof(T)] = item;
        }
        return (T)item;
    }

    /// <summary>
    /// Never creates: null means nothing is stored under T yet.
    /// </summary>
    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out var item) ? (T)item : null;

    public void Set<T>(T value) where T : class => _items[typeof(T)] = value;
}
