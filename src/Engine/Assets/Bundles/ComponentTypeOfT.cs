using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>A registered component type with its field setters; add setters with <see cref="Field"/>.</summary>
public sealed class ComponentType<T> : ComponentType where T : Component, new()
{
    private readonly ConcurrentDictionary<string, Action<T, JsonElement, TemplateContext>> _setters = new(StringComparer.Ordinal);

    internal ComponentType(string name) : base(name, typeof(T)) { }

    /// <summary>
    /// Adds the setter of field <paramref name="field"/>. Setters read values with <see cref="TemplateValues"/>
    /// and references through the <see cref="TemplateContext"/>; a setter that throws skips that field only.
    /// </summary>
    public ComponentType<T> Field(string field, Action<T, JsonElement, TemplateContext> setter)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentNullException.ThrowIfNull(setter);
        if (!_setters.TryAdd(field, setter)) throw new InvalidOperationException($"field {field} of {Name} already has a setter");
        return this;
    }

    public override bool HasField(string field) => _setters.ContainsKey(field);

    internal override Component AddTo(SceneObject obj) => obj.AddComponent<T>();

    internal override void SetField(Component component, string field, JsonElement value, TemplateContext context) =>
        _setters[field]((T)component, value, context);
}
