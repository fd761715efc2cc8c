using System.Collections.Concurrent;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>
/// The component types templates may hold, by name. Templates only ever add registered types with registered
/// fields, so template data cannot make the engine build a type of its choosing. Register at start-up; thread-safe.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly ConcurrentDictionary<string, ComponentType> _types = new(StringComparer.Ordinal);

    /// <summary>The registry bundles use, with the engine's UI components registered.</summary>
    public static ComponentTypeRegistry Default { get; } = CreateDefault();

    /// <summary>Registers <typeparamref name="T"/> as <paramref name="name"/>; add its fields on the result.</summary>
    public ComponentType<T> Register<T>(string name) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (typeof(Transform).IsAssignableFrom(typeof(T))) throw new ArgumentException("transforms are part of every node, not components of a template");
        var type = new ComponentType<T>(name);
        if (!_types.TryAdd(name, type)) throw new InvalidOperationException($"component type {name} is already registered");
        return type;
    }

    public ComponentType? Find(string name) => _types.GetValueOrDefault(name);

    private static ComponentTypeRegistry CreateDefault()
    {
        var registry = new ComponentTypeRegistry();
        BuiltInComponentTypes.RegisterAll(registry);
        return registry;
    }
}
