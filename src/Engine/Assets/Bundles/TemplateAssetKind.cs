using Engine.Tasks;

namespace Engine.Assets.Bundles;

/// <summary>
/// A template tree in JSON (see <see cref="TemplateJson"/>), parsed and checked on a worker. The assets its
/// fields name are loaded from the same bundle first. Templates may not name templates, so loads cannot wait
/// on each other in a ring.
/// </summary>
internal sealed class TemplateAssetKind(ComponentTypeRegistry components) : IAssetKind
{
    public string Name => AssetKindNames.Template;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var (root, reason) = await Frames.RunOnWorker(() => Parse(context));
        if (root is null) return reason is null ? null : context.Fail(reason);

        var references = new Dictionary<string, LoadedAsset>(StringComparer.Ordinal);
        foreach (var path in TemplateJson.AssetPaths(root))
        {
            var info = context.Bundle.FindAsset(path);
            if (info is null) return context.Fail($"it refers to {path}, which is not in the bundle");
            if (info.Kind == AssetKindNames.Template) return context.Fail($"it refers to template {path}; templates cannot refer to templates");
            var loaded = await context.LoadDependencyAsync(path);
            if (loaded is null) return context.Fail($"it refers to {path}, which did not load");
            references[path] = loaded;
        }
        return new LoadedAsset(new Template(context.ObjectName, root, components, references));
    }

    private (TemplateNode? Root, string? Reason) Parse(AssetLoadContext context)
    {
        var data = context.ReadData();
        if (data is null) return (null, null);
        var root = TemplateJson.Read(data, components, out var error);
        return (root, root is null ? error : null);
    }
}
