using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>What field setters see while one copy of a template is built: the copy's objects and the template's assets.</summary>
public sealed class TemplateContext
{
    private readonly Template _template;

    internal TemplateContext(Template template, SceneObject root)
    {
        _template = template;
        Root = root;
    }

    /// <summary>The root object of the copy being built.</summary>
    public SceneObject Root { get; }

    /// <summary>The object of this copy that a {"$node": path} value names; null (logged) when there is none.</summary>
    public SceneObject? Node(JsonElement value)
    {
        if (!TemplateValues.IsNodeReference(value, out var path)) throw new FormatException($"expected a node reference, found {value.GetRawText()}");
        var current = Root;
        if (path.Length == 0) return current;
        foreach (var name in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.Transform.Children)
            {
                if (child.SceneObject.Name == name) { next = child.SceneObject; break; }
            }
            if (next is null)
            {
                Log.Error($"template {_template.Name}: no object at {path}");
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The asset a {"$asset": path, "sub": name} value names: the named sub-asset, or without a name the main
    /// object if it is a <typeparamref name="T"/>, else its first sub-asset that is. Null (logged) when absent.
    /// </summary>
    public T? Asset<T>(JsonElement value) where T : EngineObject
    {
        if (!TemplateValues.IsAssetReference(value, out var path, out var sub)) throw new FormatException($"expected an asset reference, found {value.GetRawText()}");
        var found = _template.FindReference(path, sub, typeof(T)) as T;
        if (found is null) Log.Error($"template {_template.Name}: no {typeof(T).Name} at {path}{(sub is null ? "" : "/" + sub)}");
        return found;
    }
}
