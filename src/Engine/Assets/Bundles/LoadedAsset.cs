using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>What loading one asset produced: its main object and the objects made from it, by name.</summary>
public sealed record LoadedAsset(EngineObject Main, IReadOnlyList<EngineObject> SubAssets)
{
    public LoadedAsset(EngineObject main) : this(main, []) { }

    /// <summary>The main object followed by the sub-assets.</summary>
    public IEnumerable<EngineObject> All => SubAssets.Prepend(Main);
}
