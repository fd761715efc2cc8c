using Engine.Diagnostics;

namespace Engine.Assets.Bundles;

/// <summary>What a kind gets to load one asset: its manifest entry, its data and the other assets of the bundle.</summary>
public sealed class AssetLoadContext
{
    private string? _objectName;

    internal AssetLoadContext(AssetBundle bundle, BundleAssetInfo asset)
    {
        Bundle = bundle;
        Asset = asset;
    }

    public AssetBundle Bundle { get; }

    public BundleAssetInfo Asset { get; }

    /// <summary>The name to give the main object: the file name of the asset path without its extension.</summary>
    /// <remarks>Made on first use, which for most kinds is on the worker that builds the object.</remarks>
    public string ObjectName => _objectName ??= Path.GetFileNameWithoutExtension(Asset.Path);

    /// <summary>
    /// Reads the asset's whole data entry; any thread. The bytes may be shared with other assets that name the
    /// same entry: do not change them. Null (after logging why) when the asset has no entry, the data is longer
    /// or shorter than declared, fails its CRC-32 or is corrupt, the bundle's inflate limit is reached, or the
    /// bundle was unloaded.
    /// </summary>
    public byte[]? ReadData()
    {
        if (Asset.Entry is null)
        {
            Error("it has no data entry");
            return null;
        }
        var data = Bundle.ReadEntry(Asset.Entry, out var error);
        if (data is null) Error(error);
        return data;
    }

    /// <summary><see cref="ReadData"/> on a worker thread.</summary>
    public Task<byte[]?> ReadDataAsync() =>
        Task.Factory.StartNew(static context => ((AssetLoadContext)context!).ReadData(), this, CancellationToken.None,
            TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Loads another asset of the same bundle (through its cache), e.g. a sprite a template refers to.</summary>
    public Task<LoadedAsset?> LoadDependencyAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Bundle.LoadCachedAsync(path);
    }

    /// <summary>Logs why the asset cannot be loaded and returns null, the failure value of <see cref="IAssetKind.LoadAsync"/>.</summary>
    public LoadedAsset? Fail(string reason)
    {
        Error(reason);
        return null;
    }

    /// <summary>Logs an error about this asset; any thread.</summary>
    public void Error(string reason) => Log.Error($"AssetBundle {Bundle.Name}: cannot load {Asset.Path}: {reason}");
}
