namespace Engine.Assets.Bundles;

/// <summary>
/// Turns one manifest entry of a given kind into engine objects. <see cref="LoadAsync"/> starts on the main
/// thread with the world's synchronization context, so its awaits resume on the main thread; heavy work goes
/// to a worker through <see cref="Tasks.Frames.RunOnWorker{T}"/>. A kind that needs nothing of the main thread
/// may return a task that a worker completes; the bundle resumes on the main thread itself. Failures are values:
/// log through <see cref="AssetLoadContext.Fail"/> and return null rather than throw.
/// </summary>
public interface IAssetKind
{
    /// <summary>The kind's name in manifests, e.g. "texture".</summary>
    string Name { get; }

    Task<LoadedAsset?> LoadAsync(AssetLoadContext context);
}
