using Kavrogame.Quality.Module;
using Kavrogame.Quality.Module.Impl;
using LuaBinding;

namespace Kavrogame.Quality;

/// <summary>Exposes the quality manager (not constructible) and the build's device policy, which scripts may create to prepare it.</summary>
public static class QualityLuaRegistration
{
    public static void Register()
    {
        LuaTypes.Register(typeof(QualityManager), "Init", "OnQualityChanged", "SetLevel", "GetParticleLOD", "curLevel", "GetSpineLOD",
            "PrepareModules");
        LuaTypes.Register<IQualityModule>();
        LuaTypes.Register<MobileQualityModule>(LuaTypes.Constructor);
    }
}
