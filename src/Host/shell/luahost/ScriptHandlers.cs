using Engine.Core;
using LuaBinding;

namespace Kavrogame;

/// <summary>
/// How the platform bridges hand SDK results to script handlers: moved to the main thread, and a handler's error
/// logged with its Lua traceback instead of reaching the SDK or the frame loop.
/// </summary>
internal static class ScriptHandlers
{
    /// <summary>Runs <paramref name="action"/> at once on the world's main thread, else posts it to the world's frame loop.</summary>
    public static void OnMainThread(World world, Action action)
    {
        if (world.IsMainThread) action();
        else world.Scheduler.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Calls a script handler; its error is logged as "{owner} {handler} failed: …" and goes no further.</summary>
    public static void Guard(string owner, string handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogFailure(owner, handler, e);
        }
    }

    /// <summary>As <see cref="Guard(string, string, Action)"/> for a handler of one argument; a null handler is skipped. The argument is never logged.</summary>
    public static void Guard<T>(string owner, string handler, Action<T>? callback, T argument)
    {
        if (callback is null) return;
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            LogFailure(owner, handler, e);
        }
    }

    /// <summary>The script's traceback for a script error, else the exception's own stack.</summary>
    public static string ScriptStack(Exception e) => e is LuaScriptException lua ? lua.LuaTraceback : e.StackTrace ?? "";

    private static void LogFailure(string owner, string handler, Exception e) =>
        Logger.LogError($"{owner} {handler} failed: {e.Message}\n{ScriptStack(e)}");
}
