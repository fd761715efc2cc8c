using Engine.Scene;
using LuaBinding;

namespace Kavrogame;

/// <summary>Registers the host classes the scripts reach, once, before the first environment is created.</summary>
public static class HostLuaRegistration
{
    private static readonly object s_lock = new();
    private static volatile bool s_done;

    /// <summary>
    /// Safe to call from several threads at once: a caller returns only when every registration is in place, so
    /// no environment can start while another caller is halfway through the list.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (s_done) return;
        lock (s_lock)
        {
            if (s_done) return;
            RegisterAll();
            s_done = true;
        }
    }

    private static void RegisterAll()
    {
        Quality.QualityLuaRegistration.Register();
        EngineLuaRegistration.Register();
        UtilsLuaRegistration.Register();
        Addresssables.ResourceManagerLuaRegistration.Register();
        Zevor.AnimLuaRegistration.Register();
        Zevor.LoadingLuaRegistration.Register();
        FBM.SocialLuaRegistration.Register();
        ServicesLuaRegistration.Register();

        // The shell's own classes: the Lua host, the boot object and the game-server channels.
        LuaTypes.Register<LuaEnv>();
        LuaTypes.Register<LuaManager>("Instance", "GetLuaEnv", "OnInit", "Restart", "SafeDoString", "DoString", "StartGame",
            "ReloadScript", "Dispose", "HasGameStart", "AssetbundleName", "customLoader");
        LuaTypes.Register<Callback>();
        LuaTypes.Register(typeof(LuaHelper), "CreateArrayInstance", "MakeGenericListType", "CreateListInstance",
            "MakeGenericDictionaryType", "CreateDictionaryInstance", "MakeGenericActionType", "MakeGenericCallbackType",
            "CreateActionDelegate", "CreateCallbackDelegate", "AddMissingComponent");
        LuaTypes.RegisterExtensions(typeof(LuaHelper), "AddMissingComponent");
        LuaTypes.Register(typeof(Logger), "Log", "LogFormat", "LogWarning", "LogWarningFormat", "LogError", "LogErrorFormat",
            "GetDisplaySize", "StartRecord", "EndRecord", "BYTES_2_MB");
        LuaTypes.Register<BuildMode>();
        LuaTypes.Register<GateWayMode>();
        LuaTypes.Register<ResourceServer>();
        LuaTypes.Register<EditorLuaMode>();
        LuaTypes.Register<ResourceMode>();
        LuaTypes.Register<LoadingStage>();
        LuaTypes.Register<GameEntry>("Instance", "GameServerUrl", "WebSocketUrl", "ResourceVersion",
            "ForceUpdateCatalogSubAssetGroupList", "GetEditorOpenTA", "UIAppsFlyer", "UILoadBar", "UILogo",
            "gateWayMode", "BuildMode", "EditorLuaMode", "ResourceMode", "ResourceServerMode", "m_editorOpenTA",
            "UpdateWindow", "GateWayData", "hotUpdateUrl", "NeedUpdate", "RestartGame", "GatwayUrl", "UiParticleCanvas", "UiLoading");
        LuaTypes.Register(typeof(HttpWebRequestManager), "GetUpdate");
        LuaTypes.Register(typeof(PbUtils), "LoadProtoAsset", "PbBytes");
        LuaTypes.Register<HttpManager>("Instance", "CreateHttpRequest", "SetReceiveAction", "ResertQueue", "SendHttp", "Error", "_Timeout");
        LuaTypes.Register<KavroWebSocketManager>("Instance", "StartWebSocket", "SendMsg", "StopWebSocket", "websocket", "isRunning");
        // The connection is opaque to the scripts: a null test and its state.
        LuaTypes.Register<Engine.Networking.WebSocketClient>("State");
        LuaTypes.Register<System.Net.WebSockets.WebSocketState>();
    }
}
