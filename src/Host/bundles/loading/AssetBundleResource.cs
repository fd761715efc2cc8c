using Engine.Assets.Bundles;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>One loaded bundle in the bundle cache, with the number of holds that handles have on it.</summary>
public sealed class AssetBundleResource
{
    public readonly string bundleName;
    public AssetBundle? bundle;
    public int referenceCount = 1;

    public AssetBundleResource(string bundleName, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(bundle);
        this.bundleName = bundleName;
        this.bundle = bundle;
    }

    /// <summary>Unloads the bundle with every object loaded from it; nothing once it is unloaded.</summary>
    public void Unload()
    {
        var loaded = bundle;
        if (loaded is null) return;
        bundle = null;
        if (loaded.IsLoaded) loaded.Unload(true);
    }
}
