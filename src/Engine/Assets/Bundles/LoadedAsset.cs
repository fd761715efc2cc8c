using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>What loading one asset produced: its main object and the objects made from it, by name.</summary>
public sealed record LoadedAsset(EngineObject Main, IReadOnlyList<EngineObject> SubAssets)
{
    public LoadedAsset(EngineObject main) : this(main, []) { }

    /// <summary>The main object followed by the sub-assets.</summary>
    public IEnumerable<EngineObject> All => SubAssets.Prepend(Main);

    /// <summary><see cref="All"/> as a new array.</summary>
    public EngineObject[] ToArray()
    {
        var all = new EngineObject[SubAssets.Count + 1];
        all[0] = Main;
        for (var i = 0; i < SubAssets.Count; i++) all[i + 1] = SubAssets[i];
        return all;
    }

    /// <summary>Whether the main object or a sub-asset was destroyed.</summary>
    public bool AnyDestroyed()
    {
        if (Main.IsDestroyed) return true;
        for (var i = 0; i < SubAssets.Count; i++)
        {
            if (SubAssets[i].IsDestroyed) return true;
        }
        return false;
    }
}
