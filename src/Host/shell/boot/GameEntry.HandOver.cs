using Kavrogame.Quality;
using Kavrogame.Quality.Module.Impl;

namespace Kavrogame;

// Configuration and the hand-over to the scripts.
public sealed partial class GameEntry
{
    public const string ProtoAssetPath = "Assets/AssetsPackage/Protobuf/GameCs.pb.bytes";
    public const string LuaAssetPath = "Assets/AssetsPackage/Lua/lua.bytes";

    /// <summary>
    /// Runs once on the first start however many checks complete, and after every completed check once the scripts
    /// have restarted: quality settings, then the descriptor, whose completion hands over to the scripts.
    /// </summary>
    public void InitConfig()
    {
        if (_initialized && !isRestartGame) return;
        _initialized = true;
        QualityManager.PrepareModules(new MobileQualityModule());
        QualityManager.Init();
        PbUtils.LoadProtoAsset(ProtoAssetPath, StartLua);
    }

    /// <summary>Installs the archive loader, loads the script archive and starts (or rebuilds) the Lua environment.</summary>
    public void StartLua()
    {
        var lua = LuaManager.Instance;
        lua.Startup();
        lua.customLoader = LuaCache.GetLuaBytes;
        var restart = isRestartGame;
        LuaCache.LoadLuaAssets(LuaAssetPath, () =>
        {
            if (restart) lua.Restart();
            else lua.OnInit();
            lua.StartGame();
        });
    }
}
