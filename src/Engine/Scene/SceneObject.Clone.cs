using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

public sealed partial class SceneObject
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copiedFields = new();

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree under <paramref name="parent"/> (at the scene root
    /// without one), keeping the local position, rotation and scale. Each component is a new instance of its
    /// type with the original's assignable fields copied (read-only fields stay the new instance's own, so
    /// events and meshes are not shared); references to objects of the copied tree point to their copies.
    /// Components wake only when the whole copy is built. Main thread only.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object {original.Name}");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(original, parent, map, pairs, isRoot: true);
        foreach (var (_, copy) in pairs) RemapReferences(copy, map);
        foreach (var (source, copy) in pairs) copy.OnCloned(source, map);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = Create(source.Name, parent, ui: source.Transform is RectTransform);
        // The root stays inactive until the whole copy is built, so no component wakes half set up.
        copy.SetActive(!isRoot && source.ActiveSelf);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HideFlags = source.HideFlags;
        CopyTransform(source.Transform, copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source._components.ToArray())
        {
            if (component is Transform || component.IsDestroyed) continue;
            var type = component.GetType();
            var clone = (Component)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"{type.Name} cannot be copied"));
            foreach (var field in CopiedFields(type)) field.SetValue(clone, field.GetValue(component));
            if (component is Behaviour b && clone is Behaviour cb) cb.SetEnabledUnattached(b.Enabled);
            copy.AddComponent(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Transform.Children.ToArray())
        {
            if (!child.IsDestroyed) CopyTree(child.SceneObject, copy.Transform, map, pairs, isRoot: false);
        }
        return copy;
    }

    private static void CopyTransform(Transform source, Transform copy)
    {
        if (source is RectTransform s && copy is RectTransform c) c.SetPlacement(s.AnchorMin, s.AnchorMax, s.Pivot, s.SizeDelta, s.AnchoredPosition3D);
        else copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
    }

    // A copied field that names an object of the copied tree names its copy instead.
    private static void RemapReferences(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in CopiedFields(copy.GetType()))
        {
            if (field.GetValue(copy) is EngineObject target && map.TryGetValue(target, out var mapped)) field.SetValue(copy, mapped);
        }
    }

    // The assignable instance fields of the component's own types; the lifecycle state of the engine's base
    // classes is never copied.
    private static FieldInfo[] CopiedFields(Type type) => s_copiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Behaviour) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
