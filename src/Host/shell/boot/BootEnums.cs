namespace Kavrogame;

/// <summary>Kind of build; <see cref="Release"/> switches the debug options off.</summary>
public enum BuildMode
{
    Development = 1,
    Release = 2,
    Local = 3,
}

/// <summary>Which gateway endpoint is asked.</summary>
public enum GateWayMode
{
    Dev = 1,
    Release = 2,
    SimulationOnLine = 3,
}

/// <summary><see cref="Aws"/> boots through the gateway; <see cref="Local"/> uses a bundle server on this machine.</summary>
public enum ResourceServer
{
    Aws = 0,
    Local = 1,
}

/// <summary>Authoring-time choice of script source; not read at run time.</summary>
public enum EditorLuaMode
{
    FromFile = 1,
    ForceBundle = 2,
}

/// <summary>Authoring-time choice of asset source; not read at run time.</summary>
public enum ResourceMode
{
    EditorMode = 0,
    BundleMode = 1,
}

/// <summary>Stage shown by the loading screen.</summary>
public enum LoadingStage
{
    None = 0,
    Init = 1,
    CheckCatlog = 2,
    DownloadCatlog = 3,
    HotUpdate = 4,
}

/// <summary>Why a start-up step failed; reported to the retry policy and to analytics by number.</summary>
public enum ConnectFailReason
{
    ConnectGateWayFail = 1,
    GateWayErrorCode = 2,
    MainResourceMappingFailed = 3,
    SubGroupMappingFailed = 4,
    MainCatalogFailed = 5,
    HotUpdateResourceFailed = 6,
}
