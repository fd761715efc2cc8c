using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A tree of scene objects with components and serialised fields, copied into the scene by
/// <see cref="Instantiate"/>. Component types and their fields come from a <see cref="ComponentTypeRegistry"/>.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly ComponentTypeRegistry _components;
    private readonly IReadOnlyDictionary<string, LoadedAsset> _references;

    /// <param name="references">Assets that {"$asset"} values may name, by asset path.</param>
    public Template(string name, TemplateNode root, ComponentTypeRegistry? components = null,
        IReadOnlyDictionary<string, LoadedAsset>? references = null)
    {
        Name = name;
        Root = root ?? throw new ArgumentNullException(nameof(root));
        _components = components ?? ComponentTypeRegistry.Default;
        _references = references ?? new Dictionary<string, LoadedAsset>();
    }

    /// <summary>The tree every copy is built from; shared, so change it only before instantiating.</summary>
    public TemplateNode Root { get; }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> (at the scene root without one) and returns its root.
    /// Every object and field is in place before any component wakes: the root is activated last.
    /// A field whose value does not fit is logged and left at its default. Main thread only.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template {Name} was destroyed");
        CheckTypes(Root);
        var built = new List<(TemplateNode Node, List<Component> Components)>();
        var root = Build(Root, parent, built, isRoot: true);
        var context = new TemplateContext(this, root);
        foreach (var (node, components) in built)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var type = _components.Find(node.Components[i].Type)!;
                foreach (var field in node.Components[i].Fields)
                {
                    if (!type.HasField(field.Name))
                    {
                        Log.Error($"template {Name}: {type.Name} has no field {field.Name}");
                        continue;
                    }
                    try { type.SetField(components[i], field.Name, field.Value, context); }
                    catch (Exception e)
                    {
                        Log.Error($"template {Name}: object {node.Name}: field {type.Name}.{field.Name}: {e.Message}");
                    }
                }
            }
        }
        root.SetActive(Root.Active);
        return root;
    }

    private void CheckTypes(TemplateNode node)
    {
        foreach (var c in node.Components)
        {
            if (_components.Find(c.Type) is null) throw new InvalidOperationException($"template {Name}: component type {c.Type} is not registered");
        }
        foreach (var child in node.Children) CheckTypes(child);
    }

    internal EngineObject? FindReference(string path, string? subAsset, Type type)
    {
        if (!_references.TryGetValue(path, out var asset)) return null;
        if (subAsset is not null) return asset.SubAssets.FirstOrDefault(s => s.Name == subAsset && type.IsInstanceOfType(s));
        return asset.All.FirstOrDefault(type.IsInstanceOfType);
    }

    private SceneObject Build(TemplateNode node, Transform? parent, List<(TemplateNode, List<Component>)> built, bool isRoot)
    {
        var obj = node.Rect is null ? SceneObject.Create(node.Name, parent) : SceneObject.CreateUI(node.Name, parent);
        // The root stays inactive until the whole copy is built, so no component wakes half set up.
        obj.SetActive(!isRoot && node.Active);
        if (node.Rect is { } r && obj.RectTransform is { } rect)
            rect.SetPlacement(r.AnchorMin, r.AnchorMax, r.Pivot, r.SizeDelta, new System.Numerics.Vector3(r.AnchoredPosition, 0));
        else obj.Transform.LocalPosition = node.LocalPosition;
        obj.Transform.LocalRotation = node.LocalRotation;
        obj.Transform.LocalScale = node.LocalScale;

        var components = new List<Component>(node.Components.Count);
        foreach (var c in node.Components)
        {
            components.Add(_components.Find(c.Type)!.AddTo(obj));
        }
        built.Add((node, components));
        foreach (var child in node.Children) Build(child, obj.Transform, built, isRoot: false);
        return obj;
    }
}
