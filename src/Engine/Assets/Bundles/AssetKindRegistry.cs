using System.Collections.Concurrent;

namespace Engine.Assets.Bundles;

/// <summary>
/// The asset kinds bundles can hold, by manifest name. <see cref="Default"/> has the engine's kinds; other
/// subsystems register theirs at start-up, before bundles that use them are loaded. Thread-safe.
/// </summary>
public sealed class AssetKindRegistry
{
    private readonly ConcurrentDictionary<string, IAssetKind> _kinds = new(StringComparer.Ordinal);

    /// <summary>The registry bundles use: text, texture, sprite, font, data, template and skeleton.</summary>
    public static AssetKindRegistry Default { get; } = CreateDefault();

    /// <summary>Adds a kind; a second kind with the same name is a programming error.</summary>
    public void Register(IAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentException.ThrowIfNullOrEmpty(kind.Name);
        if (!_kinds.TryAdd(kind.Name, kind)) throw new InvalidOperationException($"asset kind {kind.Name} is already registered");
    }

    public IAssetKind? Find(string name) => _kinds.GetValueOrDefault(name);

    public bool Contains(string name) => _kinds.ContainsKey(name);

    private static AssetKindRegistry CreateDefault()
    {
        var registry = new AssetKindRegistry();
        registry.Register(new TextAssetKind());
        registry.Register(new TextureAssetKind());
        registry.Register(new SpriteAssetKind());
        registry.Register(new FontAssetKind());
        registry.Register(new DataAssetKind(DataTypeRegistry.Default));
        registry.Register(new TemplateAssetKind(ComponentTypeRegistry.Default));
        registry.Register(new Animation.Skeletal.SkeletonAssetKind());
        return registry;
    }
}
