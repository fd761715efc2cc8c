/*
 * Handles a script's call on an event: it checks the receiver, the operator and the handler in
 * that order, so nothing is changed when an argument is wrong. It then calls the event's accessor
 * and keeps the environment's record of host-held callbacks in step.
 */
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>An event as scripts use it: <c>obj:OnX("+", f)</c> adds, <c>obj:OnX("-", f)</c> removes.</summary>
internal sealed class EventFunction(LuaEnv env, string name, EventBinding ev) : HostFunction(env, name)
{
    /// <summary>
    /// A static event has the operator at 1 and the handler at 2; an instance event has the object
    /// at 1, so they move to 2 and 3.
    /// </summary>
    public override int FirstArgument => ev.IsStatic ? 1 : 2;

    public override int Invoke(IntPtr L)
    {
        int first = FirstArgument;
        object? target = null;
        if (!ev.IsStatic)
        {
            target = Env.GetObject(L, 1);
            if (target is null || !ev.Info.DeclaringType!.IsInstanceOfType(target))
                throw LuaEnv.Mismatch(L, 1, ev.Info.DeclaringType!);
        }
        string? op = lua_type(L, first) == LUA_TSTRING ? ToStringValue(L, first) : null;
        if (op is not ("+" or "-")) throw new LuaArgumentException(first, "\"+\" or \"-\" expected");
        var handler = (Delegate?)Env.ToHost(L, first + 1, ev.HandlerType)
            ?? throw new LuaArgumentException(first + 1, "function expected");
        if (op == "+")
        {
            ev.Add(target, handler);
            // Recorded only after the add succeeded, and only for Lua functions; a host delegate
            // that a script passes on is not tracked.
            if (lua_type(L, first + 1) == LUA_TFUNCTION) Env.TrackHostHeld(new HostHeldCallback(target, ev.Info, handler));
        }
        else
        {
            ev.Remove(target, handler);
            Env.UntrackHostHeld(target, ev.Info, handler);
        }
        return 0;
    }
}
