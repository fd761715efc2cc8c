/*
 * Drives the scripts' per-frame work through three delegates fetched from a LuaEnv and held until
 * cleared. LuaManager calls Restart after running Common.Main, so the globals have to be defined
 * by then, and it calls OnDispose before the environment is disposed. While a delegate is null,
 * its tick does nothing.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;
using LuaBinding;

namespace Kavrogame;

/// <summary>
/// Calls the scripts' "Update", "LateUpdate" and "FixedUpdate" globals, read once when bound. A script error
/// in a tick is logged and the next frame calls again.
/// </summary>
public sealed class LuaUpdater : Behaviour
{
    public Action<float, float>? luaUpdate;
    public Action? luaLateUpdate;
    public Action<float>? luaFixedUpdate;

    public void OnInit(LuaEnv env) => Restart(env);

    public void Restart(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        // A global that a script reassigns later is not picked up: the function read here keeps
        // being called until Restart runs again.
        luaUpdate = env.GetGlobal<Action<float, float>>("Update");
        luaLateUpdate = env.GetGlobal<Action>("LateUpdate");
        luaFixedUpdate = env.GetGlobal<Action<float>>("FixedUpdate");
    }

    public void OnDispose()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void Update()
    {
        // A LuaManager restart requested inside this call nulls the fields at once, so later ticks
        // are skipped until the rebuilt environment is bound.
        if (luaUpdate is not { } update) return;
        try { update(Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (Exception e) { Report("luaUpdate err : ", e); }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is not { } late) return;
        try { late(); }
        catch (Exception e) { Report("luaLateUpdate err : ", e); }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate is not { } step) return;
        try { step(Time.FixedDeltaTime); }
        catch (Exception e) { Report("luaFixedUpdate err : ", e); }
    }

    protected override void OnDestroy() => OnDispose();

    private static void Report(string prefix, Exception e)
    {
        var stack = ScriptHandlers.ScriptStack(e);
        Log.Error(prefix + e.Message + "\n" + stack);
    }
}
