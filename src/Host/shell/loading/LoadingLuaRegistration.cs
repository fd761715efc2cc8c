using LuaBinding;

namespace Kavrogame.Zevor;

/// <summary>
/// Exposes what the scripts drive of the loading screen: the bar's progress, reset, pool and finish members
/// (its timer list as an opaque list: the timers themselves are not exposed) and the progress bar's members.
/// </summary>
public static class LoadingLuaRegistration
{
    public static void Register()
    {
        LuaTypes.Register<LoadBar>("SetSlider", "OnReset", "RefreshPool", "LoadingFinish", "IsLoadingFinished",
            "OnLoadingFinishedCallback", "tips", "hotFixTips", "firstOpen", "speedupFactor", "intervalFactor", "timerList", "actionList");
        LuaTypes.Register<ProgressBar>("Progress", "Speed", "DisplayProgress", "ForceSetProgress", "OnFinish");
    }
}
