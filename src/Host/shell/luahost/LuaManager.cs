using Engine.Diagnostics;
using LuaBinding;

namespace Kavrogame;

/// <summary>
/// Owns the one Lua environment: creates it with the "pb" and "rapidjson" modules, installs the script
/// loader, runs "Common.Main", binds the tick functions, starts "GameMain" and forwards quit, focus and pause
/// to the scripts. <see cref="SafeDoString"/> never lets a script error reach its caller. A dispose or restart
/// asked for from inside Lua is carried out once the outermost call into Lua has returned. Main thread only.
/// </summary>
public sealed class LuaManager : ComponentSingleton<LuaManager>
{
    public const string commonMainScriptName = "Common.Main";
    public const string gameMainScriptName = "GameMain";

    /// <summary>Marks the script-error log lines.</summary>
    public const string ScriptExceptionPrefix = "[LuaException]";

    private LuaEnv? luaEnv;
    private LuaUpdater? luaUpdater;

    /// <summary>Module loader installed by <see cref="OnInit"/>; set before it runs.</summary>
    public LuaModuleLoader? customLoader;

    public bool HasGameStart { get; private set; }

    /// <summary>Free slot for the scripts; the host does not read it.</summary>
    public string? AssetbundleName { get; set; }

    public override void Init()
    {
        base.Init();
        InitLuaEnv();
    }

    public void InitLuaEnv()
    {
        HostLuaRegistration.EnsureRegistered();
        luaEnv = new LuaEnv();
        HasGameStart = false;
        luaEnv.AddBuiltinModule("pb", LuaNativeModule.Pb);
        luaEnv.AddBuiltinModule("rapidjson", LuaNativeModule.RapidJson);
    }

    public LuaEnv? GetLuaEnv() => luaEnv;

    public void OnInit()
    {
        if (luaEnv is null) return;
        if (customLoader is not null) luaEnv.AddLoader(customLoader);
        LoadScript(commonMainScriptName);
        luaUpdater = GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        luaUpdater.Restart(luaEnv);
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName));

    /// <summary>Runs source text; an error is logged once with the text, the message, the script's and the caller's stacks.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (luaEnv is null) return;
        var callerStack = Environment.StackTrace;
        try
        {
            luaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception e)
        {
            LogScriptError(scriptContent, e, callerStack);
        }
    }

    /// <summary>Logs a script error the way <see cref="SafeDoString"/> does: the text, the message, the script's and the caller's stacks.</summary>
    public static void LogScriptError(string scriptContent, Exception e, string callerStack)
    {
        ArgumentNullException.ThrowIfNull(e);
        var scriptStack = ScriptHandlers.ScriptStack(e);
        Logger.LogError($"{ScriptExceptionPrefix}\n{scriptContent}\n{e.Message}\n{scriptStack}\n{callerStack}");
    }

    /// <summary>Runs a chunk and returns its values; script errors reach the caller. No environment gives no values.</summary>
    public object?[] DoString(string chunk, string name) => luaEnv is null ? [] : luaEnv.DoString(chunk, name);

    public void StartGame()
    {
        if (luaEnv is null) return;
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format("package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    public void Restart()
    {
        if (luaEnv is { IsInCall: true } running)
        {
            // Closing the state under the running script would crash it: rebuild after the call unwinds.
            StopTicks();
            running.RequestDispose(() =>
            {
                if (!ReferenceEquals(luaEnv, running)) return;
                luaEnv = null;
                InitLuaEnv();
                OnInit();
            });
            return;
        }
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    public override void Dispose()
    {
        StopTicks();
        var env = luaEnv;
        luaEnv = null;
        if (env is not null)
        {
            try { env.Dispose(); }
            catch (Exception e) { Log.Error($"{e.Message}\n{e.StackTrace}"); }
        }
    }

    private void StopTicks()
    {
        luaUpdater?.OnDispose();
        HasGameStart = false;
    }

    protected override void Update() => luaEnv?.Tick();

    protected override void OnApplicationQuit()
    {
        if (luaEnv is not null && HasGameStart) SafeDoString("GameMain.OnApplicationQuit()");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (luaEnv is not null && HasGameStart) SafeDoString("GameMain.OnApplicationFocus(" + (focused ? "true" : "false") + ")");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (luaEnv is not null && HasGameStart) SafeDoString("GameMain.OnApplicationPause(" + (paused ? "true" : "false") + ")");
    }

    protected override void OnDestroy() => Dispose();
}
