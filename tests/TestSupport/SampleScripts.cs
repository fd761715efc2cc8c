using System.Text;
using LuaBinding;

namespace TestSupport;

/// <summary>The sample game's scripts read straight from the source folder, as the host's archive loader would find them.</summary>
public static class SampleScripts
{
    public static LuaModuleLoader Loader()
    {
        var scripts = Path.Combine(Repo.SampleGame, "LuaScripts");
        return (ref string name) =>
        {
            var path = Path.Combine(scripts, name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? Encoding.UTF8.GetBytes(File.ReadAllText(path)) : null;
        };
    }
}
