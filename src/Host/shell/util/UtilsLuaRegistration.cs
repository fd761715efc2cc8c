using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Zevor;
using LuaBinding;
using Sdk.Analytics;

namespace Kavrogame;

/// <summary>
/// Exposes the script services, the file, device and time utilities, the number formats, the localisation
/// bridge and the analytics wrappers to the scripts. Call before the Lua environment is created; repeated calls
/// add nothing. Engine types that these operations take first (UI rectangles, textures, texts, binary writers)
/// are registered without members of their own here, so the operations can show as their methods.
/// </summary>
public static class UtilsLuaRegistration
{
    public static void Register()
    {
        RegisterScriptServices();
        RegisterFileDeviceTime();
        RegisterNumbersAndLanguage();
        RegisterAnalytics();
    }

    public static void RegisterScriptServices()
    {
        LuaTypes.Register<RectTransform>();
        LuaTypes.Register<Texture2D>();
        LuaTypes.Register<Color>("R", "G", "B", "A");
        LuaTypes.Register(typeof(LuaUtils),
            "SetWidth", "SetHeight", "ColorFromHtmlString", "GetTextureFormat", "ConvertFromUtf32",
            "AddWillRenderCanvasesListener", "RemoveWillRenderCanvasesListener", "GenerateDeviceUniqueIdentifier",
            "GetClipboardText", "CopyTextToClipboard", "UnCompressZipBytes", "UnCompressBrotliBytesToString",
            "UnCompressBrotliBytesToBytes", "EmptyAction");
        LuaTypes.RegisterExtensions(typeof(LuaUtils), "SetWidth", "SetHeight", "GetTextureFormat");
        // The engine keeps these listeners across frames: a restart must take the old scripts' ones out.
        LuaTypes.RegisterHostHeld(typeof(LuaUtils), "AddWillRenderCanvasesListener", "RemoveWillRenderCanvasesListener");
    }

    public static void RegisterFileDeviceTime()
    {
        LuaTypes.Register(typeof(GameUtility),
            "AssetsFolderName", "FormatToEnginePath", "FormatToSysFilePath", "SimplifyAssetAddress", "FullPathToAssetPath",
            "GetFileExtension", "GetSpecifyFilesInFolder", "GetAllFilesInFolder", "GetAllDirsInFolder", "GetMachineDirsInFolder",
            "GetSpecifyDirInFolder", "CheckFileAndCreateDirWhenNeeded", "CheckDirAndCreateWhenNeeded",
            "SafeWriteAllBytes", "SafeWriteAllLines", "SafeWriteAllText", "SafeReadAllBytes", "SafeReadAllLines", "SafeReadAllText",
            "SafeClearDir", "SafeDeleteDir", "SafeDeleteFile", "SafeRenameFile", "SafeCopyFile", "DeleteDirectory",
            "SafeEncryptAllBytes", "GetBaseUtcOffset", "GetTimeZoneStandName", "GetTimeZoneDisplayName", "GetTimeZoneInfo",
            "IsConnectToWifi", "GetDeviceType", "CheckIsTablet", "GetRealTimeMSFromGameStart");
        LuaTypes.Register<SearchOption>();
        LuaTypes.Register<TimeZoneInfo>("Id", "StandardName", "DisplayName");
        LuaTypes.Register<BinaryWriter>();
        LuaTypes.RegisterExtensions(typeof(BinaryWriterExtentions));
    }

    public static void RegisterNumbersAndLanguage()
    {
        LuaTypes.Register<Text>();
        LuaTypes.Register(typeof(NumberUtils),
            "GetFormattedInteger", "SetFormattedInteger", "GetKMBCoins", "GetKMBCoinsDecimal", "GetMBCoins",
            "SetKMBCoins", "SetKMBCoinsDecimal", "SetMBCoins");
        LuaTypes.RegisterExtensions(typeof(NumberUtils), "SetFormattedInteger", "SetKMBCoins", "SetKMBCoinsDecimal", "SetMBCoins");
        LuaTypes.Register(typeof(LanguageManager),
            "Instance", "curLanguage", "ChangeEvent", "GetValueEvent", "SetLanguage", "SetCurLanguage", "SetValueEvent", "GetValue");
    }

    public static void RegisterAnalytics()
    {
        LuaTypes.Register(typeof(DynamicProp),
            LuaTypes.Constructor, "timestamp", "increasecoins", "isrelease", "appid", "appversion", "user_mid", "viplevel",
            "viptotalpoint", "totalpay", "currentlevel", "currentbalance", "currentmachine", "device_osversion",
            "playerSpincount", "user_source", "user_adtype", "user_campaign", "user_adgroup", "user_ads", "user_admachine",
            "isclubmember", "isChallenge", "user_adid", "user_idfa", "increasegems", "sessionid", "GetDynamicSuperProperties");
        LuaTypes.Register(typeof(TAWraper), "TrackSimple", "Track");
        // The service's own script interface, through which the scripts register their record.
        LuaTypes.Register<IDynamicSuperPropertiesProvider>();
        LuaTypes.Register(typeof(AnalyticsService), "GetInstance", "SetDynamicSuperProperties");
    }
}
