namespace Engine.Assets.Bundles;

/// <summary>Raw bytes as a <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetKind : IAssetKind
{
    public string Name => AssetKindNames.Text;

    // Nothing here needs the main thread, so the whole load runs on a worker with no await of its own.
    public Task<LoadedAsset?> LoadAsync(AssetLoadContext context) =>
        Task.Factory.StartNew(static state =>
        {
            var context = (AssetLoadContext)state!;
            var data = context.ReadData();
            return data is null ? null : new LoadedAsset(new TextAsset(context.ObjectName, data));
        }, context, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
}
