namespace Kavrogame.AAA;

/// <summary>Content paths the host loads, and names of the content build.</summary>
public static class AddressablesConfig
{
    // Loaded by the host.
    public const string AssetsPathMapFileName = "Assets/AssetsPackage/Lua/lua.bytes";
    public const string PbFilePath = "Assets/AssetsPackage/Protobuf/GameCs.pb.bytes";
    public const string QualitySettingsPath = "Assets/AssetsPackage/Config/quality/QualitySettings.asset";
    public const string DevicesInfoPath = "Assets/AssetsPackage/Config/quality/DevicesInfo.asset";

    // Names of the content build; the host reads none of them.
    public const string AssetsFolderName = "AssetsPackage";
    public const string LuaScriptsFolder = "LuaScripts";
    public const string CatalogZipName = "catalog.zip";

    public const string SystemLocal = "SystemLocal";
    public const string SystemRemote = "SystemRemote";
    public const string LobbyMachineVideoRemote = "LobbyMachineVideoRemote";
    public const string LobbyMachineVideoLocal = "LobbyMachineVideoLocal";
    public const string Common = "Common";
    public const string UIPrefab = "UIPrefab";
    public const string MchCommon = "MchCommon";
    public const string Pb = "Pb";
    public const string Lua = "Lua";
    public const string LuaMap = "LuaMap";
    public const string IconEffect = "IconEffect";
    public const string IconResourceDefault = "IconResourceDefault";
    public const string Quality = "Quality";

    public const string MachinePrefix = "Machine";
    public const string IconResourceLocalPrefix = "IconResourceLocal_";
    public const string IconResourceRemotePrefix = "IconResourceRemote_";
    public const string HotUpdatePrefix = "HotUpdate_";

    // Bundle-server bases of the two build kinds; the running host takes its address from the gateway.
    public const string DevelopmentServerAddress = "http://127.0.0.1:12345/Android";
    public const string ReleaseServerAddress = "http://127.0.0.1:12345/Android";
}
