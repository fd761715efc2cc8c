namespace Engine.Assets.Bundles;

/// <summary>The bundles a world has loaded or is loading, by file path and by bundle name. Main thread only.</summary>
internal sealed class LoadedBundleSet
{
    // A path maps to null while its bundle is being opened, so a second load of it is refused at once.
    private readonly Dictionary<string, AssetBundle?> _byPath = new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle> _byName = new(StringComparer.Ordinal);

    public bool TryReserve(string fullPath) => _byPath.TryAdd(fullPath, null);

    public void Release(string fullPath)
    {
        if (_byPath.TryGetValue(fullPath, out var bundle) && bundle is null) _byPath.Remove(fullPath);
    }

    public AssetBundle? FindByName(string name) => _byName.GetValueOrDefault(name);

    public void Add(AssetBundle bundle)
    {
        _byPath[bundle.FilePath] = bundle;
        _byName.Add(bundle.Name, bundle);
    }

    public void Remove(AssetBundle bundle)
    {
        if (_byPath.TryGetValue(bundle.FilePath, out var b) && ReferenceEquals(b, bundle)) _byPath.Remove(bundle.FilePath);
        if (_byName.TryGetValue(bundle.Name, out var n) && ReferenceEquals(n, bundle)) _byName.Remove(bundle.Name);
    }
}
